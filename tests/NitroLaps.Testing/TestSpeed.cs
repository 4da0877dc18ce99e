namespace NitroLaps.Testing;

/// <summary>
/// The trait that marks tests taking seconds each (whole races, windows, child processes killed in a loop), so a
/// quick local run can leave them out: <c>dotnet test --filter "speed!=slow"</c>. CI runs everything.
/// </summary>
public static class TestSpeed
{
    public const string Name = "speed";
    public const string Slow = "slow";
}
