namespace Rollwerk.Content.Meshes;

/// <summary>
/// The shape of a car body, in metres. The car stands on the ground (y = 0) with its origin midway
/// between the axles, front towards +z. Heights are measured from the ground.
/// </summary>
public sealed record CarBodyDescription
{
    public float Length { get; init; } = 4.2f;
    public float Width { get; init; } = 1.78f;
    /// <summary>Roof height above the ground.</summary>
    public float Height { get; init; } = 1.42f;
    public float Wheelbase { get; init; } = 2.6f;
    /// <summary>Distance between the centres of the left and right wheels.</summary>
    public float Track { get; init; } = 1.52f;
    public float BonnetLength { get; init; } = 1.15f;
    public float BootLength { get; init; } = 0.8f;
    /// <summary>Height of the glasshouse above the belt line.</summary>
    public float CabinHeight { get; init; } = 0.5f;
    /// <summary>Roof width as a share of the body width (1 = vertical sides).</summary>
    public float CabinTaper { get; init; } = 0.78f;
    /// <summary>0 = boxy, 1 = round corners and ends.</summary>
    public float Roundness { get; init; } = 0.6f;
    public float GroundClearance { get; init; } = 0.17f;
    public float WheelRadius { get; init; } = 0.32f;
    public float WheelWidth { get; init; } = 0.22f;
    /// <summary>Gap between the tyre and the edge of its wheel arch.</summary>
    public float ArchClearance { get; init; } = 0.06f;
    /// <summary>Side doors per side (1 for a coupé, 2 for a four-door car): where the door seams run.</summary>
    public int DoorsPerSide { get; init; } = 2;
    /// <summary>How far the underside rises at the nose and at the tail above the ground clearance
    /// (the bumpers' approach and departure angles).</summary>
    public float EndLift { get; init; } = 0.13f;
    /// <summary>Wanted spacing of the vertices; the body gets a few thousand at the default.</summary>
    public float VertexSpacing { get; init; } = 0.055f;

    /// <summary>Local position of a wheel centre (front or rear, left or right).</summary>
    public System.Numerics.Vector3 WheelCentre(bool front, bool left) =>
        new(left ? -Track / 2 : Track / 2, WheelRadius, front ? Wheelbase / 2 : -Wheelbase / 2);
}
