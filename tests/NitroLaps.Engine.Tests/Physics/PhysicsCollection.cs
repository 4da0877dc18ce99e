namespace NitroLaps.Engine.Tests.Physics;

/// <summary>Physics tests share the physics library's process-wide pools; run them one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class PhysicsCollection
{
    public const string Name = "physics";
}
