using System.Numerics;
using HaulPark.Backend.Raylib.Ui;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;

namespace HaulPark.Backend.Raylib.Rendering;

/// <summary>
/// The world's scaled-up copy onto the window with a kept HUD picture laid over it in the same
/// pass. Copied after the world, each HUD pixel is written twice, the second time blended, and on
/// a software rasteriser a blended copy costs two or three times what the second texture read
/// costs here: every pixel reads the world and the HUD picture and is written once, the HUD's
/// premultiplied blend worked out in the shader (where the picture is clear it leaves the world as
/// it is). Cut into the HUD's pieces and the window around them instead, the extra edges cost more
/// than the reads they saved.
/// </summary>
internal sealed class HudOverWorld : IDisposable
{
    private const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform vec2 screen;
        out vec2 fragTexCoord;
        out vec2 hudCoord;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            // The HUD picture is as large as the window and stored upside down.
            hudCoord = vec2(vertexPosition.x / screen.x, 1.0 - vertexPosition.y / screen.y);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string Fragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec2 hudCoord;
        uniform sampler2D texture0;
        uniform sampler2D hud;
        out vec4 finalColor;
        void main()
        {
            vec4 over = texture(hud, hudCoord);
            finalColor = over + texture(texture0, fragTexCoord) * (1.0 - over.a);
        }
        """;

    private readonly Shader _shader;
    private readonly int _hud;
    private readonly int _screen;

    public HudOverWorld()
    {
        _shader = Rl.LoadShaderFromMemory(Vertex, Fragment);
        _hud = Rl.GetShaderLocation(_shader, "hud");
        _screen = Rl.GetShaderLocation(_shader, "screen");
    }

    public bool Ready => Rl.IsShaderValid(_shader) && _hud >= 0 && _screen >= 0;

    /// <summary>
    /// The world's picture (stored upside down) stretched over the whole <paramref name="w"/> ×
    /// <paramref name="h"/> window, blending off, with the HUD picture over it (only the top-left
    /// <paramref name="drawW"/> × <paramref name="drawH"/> of it when given: readying the pass).
    /// </summary>
    public void Draw(Texture2D world, Texture2D hud, int w, int h, int drawW = 0, int drawH = 0)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        Rl.BeginShaderMode(_shader);
        Rl.SetShaderValue(_shader, _screen, new Vector2(w, h), ShaderUniformDataType.Vec2);
        Rl.SetShaderValueTexture(_shader, _hud, hud);
        Rl.DrawTexturePro(world, new Rectangle(0, 0, world.Width, -world.Height), new Rectangle(0, 0, drawW > 0 ? drawW : w, drawH > 0 ? drawH : h), Vector2.Zero, 0f, RlColor.White);
        Rl.EndShaderMode();
        Rlgl.EnableColorBlend();
    }

    public void Dispose() => Rl.UnloadShader(_shader);
}
