namespace NitroLaps.Game.Platform;

/// <summary>The platform's share sheet: a title, a subject and the text to share.</summary>
public interface ISharePlugin
{
    void share(string title, string subject, string text);
}

/// <summary>The desktop has no share sheet; sharing is offered only where the phone's sheet exists.</summary>
public sealed class NoShareSheet : ISharePlugin
{
    public void share(string title, string subject, string text)
    {
    }
}
