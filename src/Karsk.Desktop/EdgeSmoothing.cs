using System.Numerics;
using Raylib_cs;

namespace Karsk.Desktop;

/// <summary>
/// The 3D picture's edge smoothing, a pass of our own that can change from one frame to the next (the window itself
/// is made without multisampling, which could only be chosen before it opens). Between <see cref="Begin"/> and
/// <see cref="End"/> the scene draws into the level's target; <see cref="End"/> brings the result onto the window,
/// and the widgets are then drawn over it at full resolution, so text stays crisp at every level. The targets follow
/// the window's size, so a resize or fullscreen remakes them. What is on the window afterwards is what a screenshot
/// reads.
/// </summary>
internal sealed class EdgeSmoothing : IDisposable
{
    private const int Samples = 4;

    // FXAA's cheap form: the centre and four corners read texel by texel (no filtering), an edge direction from their
    // brightness, and two filtered reads along it; a blend that leaves the neighbourhood's range is dropped (it
    // crossed a detail, not an edge). Each pixel costs seven reads, which is what software GL pays for every pixel.
    private const string FxaaSource = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        out vec4 finalColor;
        float brightness(vec3 c) { return dot(c, vec3(0.299, 0.587, 0.114)); }
        void main()
        {
            vec2 size = vec2(textureSize(texture0, 0));
            ivec2 at = ivec2(fragTexCoord * size);
            vec3 centre = texelFetch(texture0, at, 0).rgb;
            float c = brightness(centre);
            float nw = brightness(texelFetchOffset(texture0, at, 0, ivec2(-1, -1)).rgb);
            float ne = brightness(texelFetchOffset(texture0, at, 0, ivec2(1, -1)).rgb);
            float sw = brightness(texelFetchOffset(texture0, at, 0, ivec2(-1, 1)).rgb);
            float se = brightness(texelFetchOffset(texture0, at, 0, ivec2(1, 1)).rgb);
            float lowest = min(c, min(min(nw, ne), min(sw, se)));
            float highest = max(c, max(max(nw, ne), max(sw, se)));
            // Across the brightness gradient, that is along the edge.
            vec2 along = vec2((sw + se) - (nw + ne), (nw + sw) - (ne + se));
            float damp = max((nw + ne + sw + se) * (0.25 / 8.0), 1.0 / 128.0);
            along = clamp(along / (min(abs(along.x), abs(along.y)) + damp), -8.0, 8.0) / size;
            vec3 blend = 0.5 * (texture(texture0, fragTexCoord - along / 6.0).rgb + texture(texture0, fragTexCoord + along / 6.0).rgb);
            float b = brightness(blend);
            finalColor = vec4(b < lowest || b > highest ? centre : blend, 1.0);
        }
        """;

    private readonly Shader _fxaa;
    private RenderTexture2D _picture;
    private RenderTexture2D _smoothed;
    private uint _multisampled;
    private uint _multisampledColour;
    private int _width;
    private int _height;
    private int _targetWidth;
    private int _targetHeight;
    private SmoothingLevel _builtFor;
    private bool _built;
    private bool _drawing;

    public EdgeSmoothing()
    {
        _fxaa = Raylib.LoadShaderFromMemory(null, FxaaSource);
        MultisamplingAvailable = GlFunctions.Load() && GlFunctions.GetInteger(GlFunctions.MaxSamples) >= Samples && Probe();
    }

    /// <summary>Whether this GL makes a complete multisampled target at all (tried once, small).</summary>
    private bool Probe()
    {
        _targetWidth = _targetHeight = 64;
        bool made = MakeMultisampled();
        Free();
        return made;
    }

    /// <summary>Whether this GL offers the multisampled target (the top of the ladder), else FXAA is the top.</summary>
    public bool MultisamplingAvailable { get; }

    public SmoothingLevel Level { get; set; } = SmoothingLevel.None;

    /// <summary>
    /// Begins the frame's 3D picture (after BeginDrawing); returns the size to draw it at, in pixels of its target.
    /// </summary>
    public (int Width, int Height) Begin()
    {
        int width = Math.Max(1, Raylib.GetRenderWidth()), height = Math.Max(1, Raylib.GetRenderHeight());
        Prepare(width, height);
        // Without its target (refused at this size) the level draws as none: the frame is still drawn.
        if (Level == SmoothingLevel.None || (Level == SmoothingLevel.Multisampled && _multisampled == 0)) return (width, height);
        Raylib.BeginTextureMode(Level == SmoothingLevel.Multisampled
            ? new RenderTexture2D { Id = _multisampled, Texture = new Texture2D { Width = _targetWidth, Height = _targetHeight } }
            : _picture);
        _drawing = true;
        return (_targetWidth, _targetHeight);
    }

    /// <summary>Ends the 3D picture and brings it, smoothed, onto the window.</summary>
    public void End()
    {
        if (!_drawing) return;
        _drawing = false;
        Raylib.EndTextureMode();
        if (Level == SmoothingLevel.Multisampled)
        {
            // The samples resolved straight into the window's own frame: no pass of our own at all.
            Rlgl.BindFramebuffer(GlFunctions.ReadFramebuffer, _multisampled);
            Rlgl.BindFramebuffer(GlFunctions.DrawFramebuffer, 0);
            GlFunctions.BlitFramebuffer(0, 0, _targetWidth, _targetHeight, 0, 0, _width, _height, GlFunctions.ColorBufferBit);
            Rlgl.BindFramebuffer(GlFunctions.Framebuffer, 0);
            return;
        }
        Texture2D source = _picture.Texture;
        bool smoothOnto = true;
        if (_smoothed.Id != 0)
        {
            // FXAA reads texel by texel, so it runs at the picture's own size; the smoothed picture is stretched after.
            Raylib.BeginTextureMode(_smoothed);
            Raylib.BeginShaderMode(_fxaa);
            Raylib.DrawTextureRec(_picture.Texture, new Rectangle(0, 0, _targetWidth, -_targetHeight), Vector2.Zero, Color.White);
            Raylib.EndShaderMode();
            Raylib.EndTextureMode();
            source = _smoothed.Texture;
            smoothOnto = false;
        }
        // The picture covers the window: copied, not blended (see-through shapes left alpha below 1 in it).
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        if (smoothOnto) Raylib.BeginShaderMode(_fxaa);
        // Render targets are stored bottom row first; the negative height turns them the right way up.
        Raylib.DrawTexturePro(source, new Rectangle(0, 0, _targetWidth, -_targetHeight), new Rectangle(0, 0, _width, _height), Vector2.Zero, 0f, Color.White);
        if (smoothOnto) Raylib.EndShaderMode();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    /// <summary>
    /// Draws the FXAA pass once, small, onto the window's frame (still hidden, and covered by the first frame): software
    /// GL makes a shader's code for the pipeline it is first drawn with, so a first frame at FXAA does not wait for it.
    /// For while the main thread would wait anyway.
    /// </summary>
    public void WarmUp()
    {
        var small = Target(16, 16);
        Raylib.BeginTextureMode(small);
        Raylib.ClearBackground(Color.Black);
        Raylib.EndTextureMode();
        Rlgl.DisableColorBlend();
        Raylib.BeginShaderMode(_fxaa);
        Raylib.DrawTexturePro(small.Texture, new Rectangle(0, 0, 16, -16), new Rectangle(0, 0, 16, 16), Vector2.Zero, 0f, Color.White);
        Raylib.EndShaderMode();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        Raylib.UnloadRenderTexture(small);
    }

    /// <summary>Makes the targets the level needs at this window size, when either changed.</summary>
    private void Prepare(int width, int height)
    {
        if (_built && width == _width && height == _height && Level == _builtFor) return;
        Free();
        _built = true;
        _builtFor = Level;
        _width = width;
        _height = height;
        float scale = SmoothingLadder.Scale(Level);
        _targetWidth = Math.Max(1, (int)MathF.Round(width * scale));
        _targetHeight = Math.Max(1, (int)MathF.Round(height * scale));
        switch (Level)
        {
            case SmoothingLevel.None:
                return;
            case SmoothingLevel.Multisampled:
                if (MultisamplingAvailable) MakeMultisampled();
                return;
            default:
                _picture = Target(_targetWidth, _targetHeight);
                if (scale < 1f) _smoothed = Target(_targetWidth, _targetHeight);
                return;
        }
    }

    private static RenderTexture2D Target(int width, int height)
    {
        var target = Raylib.LoadRenderTexture(width, height);
        Raylib.SetTextureFilter(target.Texture, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(target.Texture, TextureWrap.Clamp);
        return target;
    }

    private bool MakeMultisampled()
    {
        _multisampled = Rlgl.LoadFramebuffer();
        _multisampledColour = GlFunctions.MultisampledRenderbuffer(Samples, GlFunctions.Rgba8, _targetWidth, _targetHeight);
        uint depth = GlFunctions.MultisampledRenderbuffer(Samples, GlFunctions.DepthComponent24, _targetWidth, _targetHeight);
        Rlgl.FramebufferAttach(_multisampled, _multisampledColour, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Renderbuffer, 0);
        Rlgl.FramebufferAttach(_multisampled, depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Renderbuffer, 0);
        bool complete = Rlgl.FramebufferComplete(_multisampled);
        Rlgl.DisableFramebuffer();
        if (complete) return true;
        Free();
        _built = true;
        return false;
    }

    private void Free()
    {
        if (_picture.Id != 0) Raylib.UnloadRenderTexture(_picture);
        if (_smoothed.Id != 0) Raylib.UnloadRenderTexture(_smoothed);
        _picture = default;
        _smoothed = default;
        // Unloading the framebuffer deletes its depth attachment too; the colour one is ours to delete.
        if (_multisampled != 0) Rlgl.UnloadFramebuffer(_multisampled);
        GlFunctions.DeleteRenderbuffer(_multisampledColour);
        _multisampled = 0;
        _multisampledColour = 0;
        _built = false;
    }

    public void Dispose()
    {
        Free();
        Raylib.UnloadShader(_fxaa);
    }
}
