namespace NitroLaps.Engine.Web;

/// <summary>
/// Bounds on one web call. A call includes its whole redirect chain, so the total timeout and the redirect cap
/// apply to the chain, not to each hop.
/// </summary>
public sealed record WebLimits
{
    public TimeSpan ConnectTimeout { get; init; } = TimeSpan.FromSeconds(5);
    public TimeSpan TotalTimeout { get; init; } = TimeSpan.FromSeconds(15);
    public long MaxTextBytes { get; init; } = 1024 * 1024;
    public long MaxPictureBytes { get; init; } = 4 * 1024 * 1024;
    public int MaxRedirects { get; init; } = 3;
    public int MaxPictureWidth { get; init; } = 2048;
    public int MaxPictureHeight { get; init; } = 2048;

    public static WebLimits Default { get; } = new();

    internal void Validate()
    {
        RequireTimeout(ConnectTimeout, nameof(ConnectTimeout));
        RequireTimeout(TotalTimeout, nameof(TotalTimeout));
        // Bodies are gathered in one array, so a cap above the largest array could never be honoured.
        ArgumentOutOfRangeException.ThrowIfNegative(MaxTextBytes, nameof(MaxTextBytes));
        ArgumentOutOfRangeException.ThrowIfGreaterThan(MaxTextBytes, Array.MaxLength, nameof(MaxTextBytes));
        ArgumentOutOfRangeException.ThrowIfNegative(MaxPictureBytes, nameof(MaxPictureBytes));
        ArgumentOutOfRangeException.ThrowIfGreaterThan(MaxPictureBytes, Array.MaxLength, nameof(MaxPictureBytes));
        ArgumentOutOfRangeException.ThrowIfNegative(MaxRedirects, nameof(MaxRedirects));
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(MaxPictureWidth, nameof(MaxPictureWidth));
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(MaxPictureHeight, nameof(MaxPictureHeight));
    }

    static void RequireTimeout(TimeSpan value, string name)
    {
        if (value == Timeout.InfiniteTimeSpan)
            return;
        if (value <= TimeSpan.Zero || value.TotalMilliseconds > int.MaxValue)
            throw new ArgumentOutOfRangeException(name, value, "A timeout must be positive (or infinite).");
    }
}
