namespace Rollwerk.Engine;

public sealed partial class PhysicsSystem
{
    private WheelSystem? _wheelSystem;

    /// <summary>The suspension wheels of this world, stepped inside the physics step before the solver
    /// (created with the first wheel).</summary>
    internal WheelSystem Wheels => _wheelSystem ??= new WheelSystem(this);
}
