using System.Numerics;
using NitroLaps.Engine.Core;
using NitroLaps.Game.Ads;

namespace NitroLaps.Game.Menus;

/// <summary>
/// Slides its object in from <see cref="quickSlideDistance"/> away to where it was built, each time it is shown.
/// At 40 % it reveals <see cref="next_obj"/> and, on the success panel, tells the HUD the panel is in. A fixed step
/// per frame while the game is stopped or nearly so lets it finish with no frame time passing.
/// </summary>
public class curveMove : Behaviour
{
    /// <summary>Progress added per frame while the game speed is 0.1 or less.</summary>
    public const float StoppedStep = 0.025f;

    /// <summary>Progress at which the follow-up objects show and the HUD hears of it.</summary>
    public const float RevealProgress = 0.4f;

    public GameObject? rate_us_panel;
    public AnimationCurve? curve;
    public float speed = 1f;
    public Vector3 targetToReach;
    public float incrementStep;
    public Transform? thisTransform;
    public bool QuickSlideOnEnable = true;
    public Vector3 quickSlideDistance = new(-200f, 0f, 0f);
    public bool first_time = true;
    public List<GameObject?> next_obj = new();
    public bool once;
    public bool effect_completed_msg;

    protected override void Awake()
    {
        thisTransform = transform;
        targetToReach = MotionPose.GetPosition(gameObject);
    }

    protected override void Start()
    {
        first_time = false;
        Begin();
    }

    protected override void OnEnable()
    {
        if (!first_time)
            Begin();
    }

    private void Begin()
    {
        once = false;
        MotionPose.SetAll(next_obj, false);
        if (!QuickSlideOnEnable)
            return;
        MotionPose.Shift(gameObject, quickSlideDistance);
        incrementStep = 0f;
    }

    protected override void Update()
    {
        // The house full-screen ad or the rating panel covers the screen: the slide waits behind it.
        if (HouseAdState.InterstitialShowing || (rate_us_panel is not null && rate_us_panel.activeInHierarchy))
            return;
        if (incrementStep >= RevealProgress && !once)
        {
            MotionPose.SetAll(next_obj, true);
            once = true;
            if (effect_completed_msg)
                GameObject.FindWithTag(Tags.ingamegui)?.SendMessage(Messages.success_effect_completed);
        }
        if (incrementStep >= 1f)
            return;
        if (Time.SpeedFactor <= 0.1f)
        {
            incrementStep += StoppedStep;
            Move(incrementStep);
        }
        Move(MotionPose.Along(curve, incrementStep));
        incrementStep += speed * Time.DeltaTime;
    }

    private void Move(float share) =>
        MotionPose.SetPosition(gameObject, MotionPose.Toward(MotionPose.GetPosition(gameObject), targetToReach, share));
}
