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

    /// <summary>Gathered runs whose vertices were sent again (in whole or from where they changed); the others drew as they were.</summary>
    public int RunsSent;

    /// <summary>Screen-space batches (UI images, their text aside), each at least one draw call.</summary>
    public int UiBatches;

    public int UiTriangles;

    /// <summary>Text drawn on screen or in the world.</summary>
    public int Texts;

    /// <summary>
    /// Draw calls of screen-space images and text (and world text): raylib's batch starts one wherever the texture or
    /// shader changes, so images and glyphs that share the UI atlas go out together.
    /// </summary>
    public int ScreenDraws;

    public int Glyphs;

    /// <summary>Mesh streams and textures sent to the GPU (new or changed).</summary>
    public int Uploads;

    /// <summary>Whether the frame can be captured once shown (read back where it stays, or copied for it).</summary>
    public bool Kept;

    /// <summary>Wall time from the frame's start of drawing to its present, in milliseconds.</summary>
    public double DrawMilliseconds;

    /// <summary>Wall time from the frame's start of drawing until it is handed to the present, in milliseconds: what the CPU spends issuing it.</summary>
    public double SubmitMilliseconds;

    /// <summary>
    /// Whole-view clears, each a screenful of fill: the frame's own (left out where the first camera clears the whole
    /// window to its colour) and the cameras' solid-colour ones.
    /// </summary>
    public int Clears;

    /// <summary>Rectangles of opaque UI drawn later cut out of what the cameras' meshes were drawn through.</summary>
    public int Hidden;

    /// <summary>Rectangles the cameras' meshes were drawn through, cut around the opaque UI drawn later (none: the whole view).</summary>
    public int Pieces;

    /// <summary>Profiled frames only: the cameras' passes, waited out, in milliseconds.</summary>
    public double CameraMilliseconds;

    /// <summary>Profiled frames only: what is drawn in screen space between and after the cameras (the UI), waited out.</summary>
    public double OverlayMilliseconds;

    /// <summary>Profiled frames only: the frame's copy for capture and its present, waited out (its clear goes with what is drawn first).</summary>
    public double PresentMilliseconds;

    /// <summary>Profiled frames only: fragments the cameras' passes wrote (blended ones included, clears not).</summary>
    public long CameraFragments;

    /// <summary>Profiled frames only: fragments the screen-space drawing wrote.</summary>
    public long OverlayFragments;

    public override readonly string ToString() =>
        $"cameras {Cameras}, mesh draws {MeshDraws} ({MeshTriangles} triangles, {Batched} meshes gathered, {RunsSent} runs sent), UI batches {UiBatches} ({UiTriangles} triangles, {ScreenDraws} draw calls with the text), texts {Texts} ({Glyphs} glyphs), uploads {Uploads}, clears {Clears}, cut out {Hidden} (pieces {Pieces}), kept {Kept}, drawn in {DrawMilliseconds:0.00} ms";
}
