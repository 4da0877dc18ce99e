namespace NitroLaps.Engine.Web;

/// <summary>Outcome of a web call: a value, or a short human-readable reason it failed.</summary>
public sealed record WebResult<T>(T? Value, string? Error) where T : class
{
    public bool Ok => Error is null && Value is not null;

    internal static WebResult<T> Success(T value) => new(value, null);

    internal static WebResult<T> Fail(string error) => new(null, error);
}
