using Platform.Rendering;
using Rl = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;
using RlMaterial = Raylib_cs.Material;
using RlShader = Raylib_cs.Shader;

namespace Platform.Raylib;

/// <summary>
/// Puts an engine material's textures and uniforms on a raylib program for one draw, and takes its extra textures
/// off again after it: meshes go through one reused raylib material, batched screen-space draws bind their units
/// directly. The light and the eye are those of the camera being drawn.
/// </summary>
internal sealed unsafe class MaterialBinder(RaylibResourceCache resources, Action<string> reportOnce) : IDisposable
{
    // Texture units 1..6 carry a material's extra textures; 0 is the main texture, 7..9 are cube maps in raylib.
    internal const int FirstExtraMap = 1;
    internal const int LastExtraMap = 6;
    internal const int MapDiffuseLoc = 15;

    private RlMaterial scratch;
    private bool hasScratch;
    private LightingState lighting;
    private Vector3 cameraPosition;

    public void SetCamera(in LightingState lightingState, Vector3 position)
    {
        lighting = lightingState;
        cameraPosition = position;
    }

    /// <summary>The raylib material that draws a mesh with <paramref name="material"/> through <paramref name="shader"/>.</summary>
    public RlMaterial BindMesh(Platform.Rendering.Material material, RaylibResourceCache.GpuShader shader)
    {
        EnsureScratch();
        scratch.Shader = shader.Program;
        var main = material.MainTexture ?? Platform.Rendering.Texture2D.White;
        scratch.Maps[0].Texture = resources.TextureFor(main);
        scratch.Maps[0].Color = RaylibRenderBackend.ToRl(material.Color);
        SetUniforms(material, shader, isUi: false);
        return scratch;
    }

    /// <summary>Sets a screen-space material's uniforms on its program, which the caller has made current.</summary>
    public void BindBatched(Platform.Rendering.Material material, RaylibResourceCache.GpuShader shader) =>
        SetUniforms(material, shader, isUi: true);

    /// <summary>Takes the extra textures of the last bind off <paramref name="shader"/>.</summary>
    public void Unbind(RaylibResourceCache.GpuShader shader)
    {
        for (int i = 0; i < shader.ExtraMapsBound; i++)
        {
            int map = FirstExtraMap + i;
            if (hasScratch)
            {
                scratch.Maps[map].Texture = default;
            }

            shader.Program.Locs[MapDiffuseLoc + map] = shader.OriginalLocs[map];
        }

        shader.ExtraMapsBound = 0;
    }

    public void Dispose()
    {
        if (hasScratch)
        {
            // The scratch material's shader belongs to the shader cache; only its map array is ours.
            Rl.MemFree(scratch.Maps);
            hasScratch = false;
        }
    }

    private void EnsureScratch()
    {
        if (!hasScratch)
        {
            scratch = Rl.LoadMaterialDefault();
            hasScratch = true;
        }
    }

    private void SetUniforms(Platform.Rendering.Material material, RaylibResourceCache.GpuShader shader, bool isUi)
    {
        var program = shader.Program;
        if (!isUi)
        {
            SetVec3(program, shader.Location("_LightDir"), lighting.Direction);
            SetVec4(program, shader.Location("_LightColor"), lighting.Color.ToVector4());
            SetVec4(program, shader.Location("_Ambient"), lighting.Ambient.ToVector4());
            SetVec3(program, shader.Location("_CameraPos"), cameraPosition);
        }

        // A material that never set its tiling draws its texture once; the program may still hold the last one's.
        SetVec4(program, shader.Location(Platform.Rendering.Material.MainTexStId), new Vector4(1f, 1f, 0f, 0f));
        int nextMap = FirstExtraMap;
        foreach (var p in material.Properties)
        {
            int loc = shader.Location(p.Id);
            if (loc < 0)
            {
                continue;
            }

            switch (p.Kind)
            {
                case MaterialPropertyKind.Float:
                    Rl.SetShaderValue(program, loc, p.Value.X, Raylib_cs.ShaderUniformDataType.Float);
                    break;
                case MaterialPropertyKind.Color:
                case MaterialPropertyKind.Vector:
                    SetVec4(program, loc, p.Value);
                    break;
                case MaterialPropertyKind.Texture:
                    if (p.Id == Platform.Rendering.Material.MainTexId)
                    {
                        break;
                    }

                    if (nextMap > LastExtraMap)
                    {
                        reportOnce($"Material \"{material.Name}\" has more textures than can be bound; the rest are left out.");
                        break;
                    }

                    var tex = resources.TextureFor(p.Texture ?? Platform.Rendering.Texture2D.White);
                    if (isUi)
                    {
                        // Batched draws do not go through material maps: bind the unit and the sampler directly.
                        Rlgl.ActiveTextureSlot(nextMap);
                        Rlgl.EnableTexture(tex.Id);
                        Rl.SetShaderValue(program, loc, nextMap, Raylib_cs.ShaderUniformDataType.Int);
                        Rlgl.ActiveTextureSlot(0);
                    }
                    else
                    {
                        EnsureScratch();
                        program.Locs[MapDiffuseLoc + nextMap] = loc;
                        scratch.Maps[nextMap].Texture = tex;
                    }

                    nextMap++;
                    break;
            }
        }

        shader.ExtraMapsBound = nextMap - FirstExtraMap;
    }

    private static void SetVec3(RlShader program, int loc, Vector3 v)
    {
        if (loc >= 0)
        {
            Rl.SetShaderValue(program, loc, v, Raylib_cs.ShaderUniformDataType.Vec3);
        }
    }

    private static void SetVec4(RlShader program, int loc, Vector4 v)
    {
        if (loc >= 0)
        {
            Rl.SetShaderValue(program, loc, v, Raylib_cs.ShaderUniformDataType.Vec4);
        }
    }
}
