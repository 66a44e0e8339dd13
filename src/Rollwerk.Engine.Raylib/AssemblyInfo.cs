namespace Rollwerk.Engine.Raylib;

/// <summary>Marker for the device backend assembly.</summary>
public static class BackendAssembly { }
