namespace Platform.Rendering;

/// <summary>One mesh draw seen by the headless backend (for tests).</summary>
public readonly record struct HeadlessDraw(Mesh Mesh, int Submesh, Material Material, Matrix4x4 World, int CameraIndex);
