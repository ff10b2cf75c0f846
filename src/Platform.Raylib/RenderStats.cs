namespace Platform.Raylib;

/// <summary>What one frame asked of the GPU, counted as it is drawn: where a software renderer spends its time.</summary>
public struct RenderStats
{
    public int Cameras;

    /// <summary>Draw calls for meshes: those drawn alone and the gathered runs of small ones.</summary>
    public int MeshDraws;

    /// <summary>Small meshes gathered into runs of one material instead of drawn alone.</summary>
    public int Batched;

    public int MeshTriangles;

    /// <summary>Screen-space batches (UI images, their text aside), each at least one draw call.</summary>
    public int UiBatches;

    public int UiTriangles;

    /// <summary>Text drawn on screen or in the world, one draw call each.</summary>
    public int Texts;

    public int Glyphs;

    /// <summary>Mesh streams and textures sent to the GPU (new or changed).</summary>
    public int Uploads;

    /// <summary>Whether the frame can be captured once shown (read back where it stays, or copied for it).</summary>
    public bool Kept;

    /// <summary>Wall time from the frame's start of drawing to its present, in milliseconds.</summary>
    public double DrawMilliseconds;

    public override readonly string ToString() =>
        $"cameras {Cameras}, mesh draws {MeshDraws} ({MeshTriangles} triangles, {Batched} meshes gathered), UI batches {UiBatches} ({UiTriangles} triangles), texts {Texts} ({Glyphs} glyphs), uploads {Uploads}, kept {Kept}, drawn in {DrawMilliseconds:0.00} ms";
}
