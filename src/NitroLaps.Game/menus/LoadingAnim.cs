using System.Collections;
using NitroLaps.Engine.Core;
using NitroLaps.Engine.Rendering;
using NitroLaps.Engine.UI;

namespace NitroLaps.Game.Menus;

/// <summary>
/// The loading screen's flipbook. Every frame starts a half-second wait in real time that then shows the next
/// picture, so after the first half second the picture moves on once a frame; the first one shown is the second
/// of the list.
/// </summary>
public class LoadingAnim : Behaviour
{
    public const float Delay = 0.5f;

    public int count;
    public List<Texture> ImagesLoading = new();

    protected override void Update() => StartRoutine(Advance());

    private IEnumerator Advance()
    {
        yield return new WaitForRealSeconds(Delay);
        if (ImagesLoading.Count == 0)
            yield break;
        count++;
        if (count >= ImagesLoading.Count)
            count = 0;
        if (GetComponent<Image>() is { } image)
            image.texture = ImagesLoading[count];
    }
}
