/*
 * Keeps one car on stage in the selection panel, tracked by current_character (the number) and
 * Character_Selected (its object). OnEnable takes the number from game_data, and Place starts that
 * car's drive to the middle. After that the car changes in one of two ways: DriveOut sets a Move
 * flag that Update works off frame by frame through Drive, Arrive and Place, while SwitchAtOnce
 * swaps the panel, car or model within the call. Leave writes the shown car back to game_data
 * before the race or level selection follows.
 */
using System.Numerics;
using NitroLaps.Engine.Core;
using NitroLaps.Engine.Rendering;
using NitroLaps.Engine.Store;
using NitroLaps.Engine.UI;
using NitroLaps.Game.Startup;

namespace NitroLaps.Game.Menus;

/// <summary>
/// The drive-in showroom: the chosen car drives in from the left point to the middle; next and previous drive it
/// out to one side and bring the next car in from the other.
/// </summary>
public class character_selection : Behaviour
{
    public float speed = 8f;
    public GameObject? Right_Point, Left_Point, Mid_Point;
    public GameObject? MainMenu_Panel;
    public GameObject? image_btns;
    /// <summary>
    /// Highest car number, and the point where Next and Prev wrap. Because guns and Players are
    /// indexed by car number from 1, two cars need three entries in each list, with entry 0 unused.
    /// </summary>
    public int total_characters = 2;
    public int current_character;
    public List<GameObject?> guns = new();
    public GameObject? not_enough_coinobj;
    public GameObject? loading_panel;
    public characer_selection_env? charac_env;
    public GameObject? ads_obj;
    public List<GameObject?> Players = new();
    /// <summary>
    /// Must be above zero: Drive compares with a strict less-than, so at 0 no car would ever count
    /// as arrived.
    /// </summary>
    public float min_Pos = 2.0f;
    public GameObject? Character_Selected;
    /// <summary>
    /// The Move flags name the leg Update is driving. DriveOut and SwitchAtOnce clear all three
    /// first, so a click in mid-drive replaces the old leg instead of adding to it.
    /// </summary>
    public bool Move_Right, Move_Left, Move_Mid, Cancel_Updates;
    public GameObject? LevelSelectionPanel;
    public List<Image?> btns_Character = new();
    public Texture? Normal_Char_Sprite, Selected_Char_Sprite;

    /// <summary>
    /// Named for arriving cars, but DriveOut uses them too: a car leaving to the right has the same
    /// heading as one coming in from the left.
    /// </summary>
    private static readonly Vector3 FacingMiddleFromLeft = new(0f, -90f, 0f);
    private static readonly Vector3 FacingMiddleFromRight = new(0f, 90f, 0f);

    protected override void Awake() =>
        charac_env ??= GameObject.FindWithTag(Tags.characters)?.GetComponent<characer_selection_env>();

    protected override void OnEnable()
    {
        HideEverything();
        ads_obj = GameObject.FindWithTag(Tags.ads_obj);
        CounterDisplays.RefreshAll();
        var choices = game_data.Instance;
        // A stored number outside 1 to total_characters falls back to car 1, and the corrected
        // number is stored again below. With two cars, both 0 and 3 become 1.
        var selected = Valid(choices.ist_weapon_no) ? choices.ist_weapon_no : 1;
        Place(selected, Left_Point, FacingMiddleFromLeft);
        choices.ist_weapon_no = selected;
        PanelOf(selected)?.SetActive(true);
    }

    protected override void OnDisable() => HideEverything();

    protected override void Update()
    {
        if (Cancel_Updates || Character_Selected is null)
            return;
        // Drive moves the car as a side effect, so the flag has to be tested first. The car number
        // changes only on arrival at the side, so repeated clicks during the drive out skip no
        // car.
        if (Move_Right && Drive(Right_Point))
        {
            Move_Right = false;
            Arrive(Next(current_character), Left_Point, FacingMiddleFromLeft);
        }
        if (Move_Left && Drive(Left_Point))
        {
            Move_Left = false;
            Arrive(Prev(current_character), Right_Point, FacingMiddleFromRight);
        }
        // Checked last because Arrive may just have set Move_Mid, in which case the new car takes
        // its first step in this same frame. Drive returns false without a car, so the block
        // always has one to turn.
        if (Move_Mid && Drive(Mid_Point))
        {
            Move_Mid = false;
            Character_Selected.transform.rotation = Quaternion.Identity;
            Trigger(Character_Selected, "PlayAnim");
        }
    }

    public void Next_CharacterBtn_Clicked() => DriveOut(FacingMiddleFromLeft, right: true);

    public void Prev_CharacterBtn_Clicked() => DriveOut(FacingMiddleFromRight, right: false);

    public void next_character_btn_click() => SwitchAtOnce(Next(current_character), moveCar: true, model: true);

    public void prev_character_btn_click() => SwitchAtOnce(Prev(current_character), moveCar: true, model: true);

    public void character_btn_click(int i) => SwitchAtOnce(i, moveCar: false, model: true);

    public void Character_Btn_Clicked(int no)
    {
        if (!SwitchAtOnce(no, moveCar: true, model: false))
            return;
        foreach (var b in btns_Character)
        {
            if (b is not null)
                b.texture = Normal_Char_Sprite;
        }
        // SwitchAtOnce has already refused numbers below 1, so only the upper bound is left to
        // check.
        if (no < btns_Character.Count && btns_Character[no] is { } pick)
            pick.texture = Selected_Char_Sprite;
    }

    /// <summary>Buys the shown car for the price on <paramref name="coins_req"/>.</summary>
    public void buy_character(Text? coins_req)
    {
        // Text that gives no price ends in just the click, with neither a purchase nor the
        // not-enough-coins panel.
        if (CoinPurchase.TryReadPrice(coins_req?.text, out var price))
        {
            var car = current_character;
            // The lock displays follow "weapons_unlocked_": store it too, or a paid car would still look locked.
            if (CoinPurchase.TryBuy(price, purchase =>
                {
                    purchase.SetInt(PlayerData.characters_unlocked(car), 1);
                    purchase.SetInt(PlayerData.weapons_unlocked(car), 1);
                    game_data.select_car(purchase, car);
                }))
            {
                HidePanels();
                PanelOf(car)?.SetActive(true);
                CounterDisplays.RefreshAll();
            }
            else if (not_enough_coinobj is not null)
            {
                charac_env?.make_allcharater_off();
                not_enough_coinobj.SetActive(true);
            }
        }
        Click();
    }

    /// <summary>Straight into the race with the shown car; <paramref name="panel"/> is the panel left (this one when null).</summary>
    public void next_pressed(GameObject? panel)
    {
        Leave(panel);
        loading_panel?.SetActive(true);
        loading_panel?.SendMessage(Messages.start_loading, "1");
        Time.SpeedFactor = 0f;
        Click();
    }

    /// <summary>On to level selection with the shown car.</summary>
    public void next_pressed_G3(GameObject? panel)
    {
        Leave(panel);
        LevelSelectionPanel?.SetActive(true);
        Click();
    }

    /// <summary>
    /// Leaves ist_weapon_no alone, so a car that was only browsed to is not selected by going back.
    /// </summary>
    public void back_pressed()
    {
        charac_env?.make_allcharater_off();
        gameObject.SetActive(false);
        // Back must land somewhere: the main panel, when there is one.
        MainMenu_Panel?.SetActive(true);
        Click();
    }

    public void make_character_enable() => Character_Selected?.SetActive(true);

    public void make_character_disable()
    {
        foreach (var p in Players)
            p?.SetActive(false);
    }

    private void Leave(GameObject? panel)
    {
        game_data.Instance.ist_weapon_no = current_character;
        (panel ?? gameObject).SetActive(false);
        charac_env?.make_allcharater_off();
    }

    private void DriveOut(Vector3 facing, bool right)
    {
        if (Character_Selected is null)
            return;
        Cancel_Updates = true;
        Move_Right = Move_Left = Move_Mid = false;
        PanelOf(current_character)?.SetActive(false);
        Character_Selected.transform.rotation = EulerMath.FromEuler(facing);
        // The first child carries the animator. Its own rotation is cleared so that the heading
        // set on the car is the one seen.
        if (FirstChild(Character_Selected) is { } child)
            child.transform.localRotation = Quaternion.Identity;
        Trigger(Character_Selected, "Run");
        Cancel_Updates = false;
        Move_Right = right;
        Move_Left = !right;
        Click();
    }

    private void Arrive(int car, GameObject? from, Vector3 facing)
    {
        Character_Selected?.SetActive(false);
        HidePanels();
        PanelOf(car)?.SetActive(true);
        Place(car, from, facing);
    }

    /// <summary>Puts car <paramref name="car"/> at a side point facing the middle and sets it driving there.</summary>
    private void Place(int car, GameObject? from, Vector3 facing)
    {
        current_character = car;
        Character_Selected = CarOf(car);
        if (Character_Selected is null)
            return;
        // Cars and points are compared by local position here and in Drive, so they need parents
        // that share the same position, rotation and scale.
        if (from is not null)
            Character_Selected.transform.localPosition = from.transform.localPosition;
        var child = FirstChild(Character_Selected);
        if (child is not null)
            child.transform.localRotation = Quaternion.Identity;
        Character_Selected.transform.rotation = EulerMath.FromEuler(facing);
        Character_Selected.SetActive(true);
        child?.SetActive(true);
        Trigger(Character_Selected, "Run");
        Move_Mid = true;
    }

    /// <summary>One frame of driving towards the target; true once there (horizontally within <see cref="min_Pos"/>).</summary>
    private bool Drive(GameObject? target)
    {
        if (target is null || Character_Selected is null)
            return false;
        var t = Character_Selected.transform;
        var goal = target.transform.localPosition;
        var to = goal - t.localPosition;
        var step = speed * Time.DeltaTime;
        // The last step lands on the goal instead of passing it, which also keeps Normalize from
        // getting a zero vector when the car is already there. At speed 8 and a 0.05 s frame the
        // step is 0.4, so a car 10 away ends the frame 9.6 away.
        t.localPosition = to.Length() <= step ? goal : t.localPosition + Vector3.Normalize(to) * step;
        var left = goal - t.localPosition;
        // Height is ignored, and the car is not snapped to the goal: with min_Pos at 2 it stops
        // just under 2 short of the middle.
        return new Vector2(left.X, left.Z).Length() < min_Pos;
    }

    /// <summary>Shows car <paramref name="target"/>'s panel at once, and its car object (parked in the middle) and/or showroom model.</summary>
    private bool SwitchAtOnce(int target, bool moveCar, bool model)
    {
        Click();
        if (!Valid(target))
        {
            Log.Dev($"there is no car {target} to show");
            return false;
        }
        // Must run before current_character changes, or the old panel would stay open.
        PanelOf(current_character)?.SetActive(false);
        current_character = target;
        PanelOf(target)?.SetActive(true);
        // Without moveCar, a drive under way and the car object are left as they are; only the
        // number, the panel and perhaps the model change.
        if (moveCar)
        {
            Move_Right = Move_Left = Move_Mid = false;
            Character_Selected?.SetActive(false);
            Character_Selected = CarOf(target);
            if (Character_Selected is not null)
            {
                if (Mid_Point is not null)
                    Character_Selected.transform.localPosition = Mid_Point.transform.localPosition;
                Character_Selected.transform.rotation = Quaternion.Identity;
                Character_Selected.SetActive(true);
            }
        }
        if (model)
            charac_env?.make_charater_on(target);
        return true;
    }

    private bool Valid(int car) => car >= 1 && car <= total_characters;

    /// <summary>
    /// Wraps round: with two cars, 2 is followed by 1, and Prev goes from 1 to 2.
    /// </summary>
    private int Next(int car) => car >= total_characters ? 1 : car + 1;

    private int Prev(int car) => car <= 1 ? total_characters : car - 1;

    /// <summary>
    /// Gives null for a number beyond the list as well as for an empty entry, so callers need just
    /// one null check.
    /// </summary>
    private GameObject? PanelOf(int car) => car >= 0 && car < guns.Count ? guns[car] : null;

    private GameObject? CarOf(int car) => car >= 0 && car < Players.Count ? Players[car] : null;

    private static GameObject? FirstChild(GameObject car) => car.transform.childCount > 0 ? car.transform.GetChild(0).gameObject : null;

    private static void Trigger(GameObject car, string trigger)
    {
        if (FirstChild(car)?.GetComponent<Animator>() is { } animator)
            animator.SetTrigger(trigger);
    }

    private void HidePanels()
    {
        foreach (var p in guns)
            p?.SetActive(false);
    }

    private void HideEverything()
    {
        HidePanels();
        make_character_disable();
        foreach (var b in btns_Character)
        {
            if (b is not null)
                b.texture = Normal_Char_Sprite;
        }
    }

    private static void Click() => GameObject.FindWithTag(Camera.MainCameraTag)?.SendMessage(Messages.Click);
}
