using System.Numerics;
using BenchmarkDotNet.Attributes;
using Kickline.Content;
using Kickline.Game;
using Kickline.Platform;
using SkiaSharp;

namespace Kickline.Benchmarks;

/// <summary>
/// The player look over the shipped content. One texture: a <see cref="PlayerRenderer.RefreshRender"/> of a
/// dressed match player at 1024 × 512 (textures already loaded: the composition, the face weights, the hair and
/// armband models), the composition alone (nothing kept: every cell composed), and the same layers drawn the
/// plain SkiaSharp way (bilinear, source-over, images prepared once) as the yardstick: the goal is within 2×
/// of it, with nothing allocated per pixel. A level: dressing all 22 players of level 1 as a level start does,
/// with nothing kept (the session's first level) and with the looks kept (a restart, the next level of the
/// same teams), beside a plain copy of as many texels into the same textures, the memory's limit; the goal is
/// 30 ms.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkDotNet.Configs.BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class LookBenchmarks
{
    private string _root = null!;
    private MatchRender _render = null!;
    private LevelConfigsData _level = null!;
    private PlayerRenderer _player = null!;
    private PlayerBodyTextureCompute.ComputeData _data;
    private PlayerBodyTextureComputeGlobalData _layout = null!;
    private RenderTexture _target = null!;
    private SKBitmap _plainTarget = null!;
    private SKCanvas _plainCanvas = null!;
    private readonly List<(SKImage Image, SKRect From, SKRect To, SKPaint Paint)> _plainLayers = new();
    private readonly List<(byte[] From, byte[] To)> _levelTexels = new();

    [GlobalSetup]
    public void Setup()
    {
        _root = Path.Combine(Path.GetTempPath(), "kickline-bench-look", Guid.NewGuid().ToString("N"));
        Log.Enabled = false;
        Engine.Initialize(new ManualClock(1.0 / 60.0));
        AppFolders.UseRoot(_root, AppFolders.FindContentRoot());
        _level = ConfigManager.Instance.GetConfigs<LevelConfigs>()?.GetById(1) ?? throw new InvalidOperationException("no level 1");
        var scene = new SceneObject("LookBench");
        _render = MatchRenderRig.Build(scene);
        Engine.Frame();
        _render.ResetLevelRender(_level, null);
        _player = _render.leftTeams[1]!.GetComponent<PlayerRenderer>() ?? throw new InvalidOperationException("the match player has no renderer");
        _player.RefreshRender();

        // The composition's own inputs, as the refresh hands them over, for the composition alone and the yardstick.
        _layout = PlayerRenderer.bodyComputeGlobalData;
        var d = _player.playerRenderData;
        _data = new PlayerBodyTextureCompute.ComputeData
        {
            _TexBody = Texture2D.Load(PlayerRenderer.SkinPath + d.skinId[..d.skinId.IndexOf('_')]),
            _TexHead = Texture2D.Load(PlayerRenderer.HeadPath + d.skinId),
            _TexShoe = Texture2D.Load(PlayerRenderer.ShoePath + d.shoesId),
            _TexGlove = _layout.transparentTexture,
            _TexUniform = Texture2D.Load(PlayerRenderer.UniformTexturePath + d.uniformTexId),
            _TextTexture = Texture2D.Load(PlayerRenderer.TextPath + d.numberTextureId),
            textNumberText = d.numberText, textNameText = d.nameText,
            _ColorTextNumberCoat = d.numberCoatColor, _ColorTextNumberShorts = d.numberShortsColor, _ColorTextName = d.nameColor,
        };
        _target = new RenderTexture(1024, 512);
        PreparePlain();

        // The texels of the 22 dressed textures, to be copied back into them.
        foreach (var team in new[] { _render.leftTeams, _render.rightTeams })
            foreach (var p in team)
            {
                var pixels = p!.GetComponent<PlayerRenderer>()!.bodyRenderTexture!.pixels;
                _levelTexels.Add(((byte[])pixels.Clone(), pixels));
            }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        foreach (var (image, _, _, paint) in _plainLayers) { image.Dispose(); paint.Dispose(); }
        _plainCanvas.Dispose();
        _plainTarget.Dispose();
        Engine.Initialize(new ManualClock());
        Log.Enabled = true;
        try { Directory.Delete(_root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    [Benchmark(Description = "RefreshRender, 1024 × 512, nothing kept"), BenchmarkCategory("one texture")]
    public void RefreshRender()
    {
        ForgetLooks();
        _player.RefreshRender();
    }

    [Benchmark(Description = "the body composition alone, 1024 × 512, nothing kept"), BenchmarkCategory("one texture")]
    public void Compose()
    {
        BodyTextureShaders.ClearKeptCells();
        PlayerBodyTextureCompute.Compute(_data, _layout, _target);
    }

    [Benchmark(Baseline = true, Description = "plain SkiaSharp draw of the same layers, 1024 × 512"), BenchmarkCategory("one texture")]
    public void PlainSkia()
    {
        _plainCanvas.Clear(SKColors.Transparent);
        var sampling = new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.None);
        foreach (var (image, from, to, paint) in _plainLayers)
        {
            _plainCanvas.Save();
            _plainCanvas.ClipRect(to);
            _plainCanvas.DrawImage(image, from, to, sampling, paint);
            _plainCanvas.Restore();
        }
        _plainCanvas.Flush();
    }

    // The dressing returns while its body textures are drawn behind it; the whole work is timed, to its end.
    [Benchmark(Description = "dressing all 22 players of level 1, nothing kept"), BenchmarkCategory("a level's two teams")]
    public void DressLevel()
    {
        ForgetLooks();
        _render.ResetLevelRender(_level, null);
        BodyLookCache.WaitUntilDrawn();
    }

    [Benchmark(Description = "dressing all 22 players of level 1, looks kept"), BenchmarkCategory("a level's two teams")]
    public void DressLevelKept()
    {
        _render.ResetLevelRender(_level, null);
        BodyLookCache.WaitUntilDrawn();
    }

    [Benchmark(Baseline = true, Description = "plain copy of the 22 textures' texels"), BenchmarkCategory("a level's two teams")]
    public void CopyLevelTexels()
    {
        foreach (var (from, to) in _levelTexels) Buffer.BlockCopy(from, 0, to, 0, to.Length);
    }

    private static void ForgetLooks()
    {
        BodyLookCache.Clear();
        BodyTextureShaders.ClearKeptCells();
    }

    // The five part layers and each glyph of the number (shirt and shorts) and the name, as premultiplied images
    // with their source and target rectangles and tint, drawn in the composition's order.
    private void PreparePlain()
    {
        const int W = 1024, H = 512;
        _plainTarget = new SKBitmap(new SKImageInfo(W, H, SKColorType.Rgba8888, SKAlphaType.Premul));
        _plainCanvas = new SKCanvas(_plainTarget);
        var images = new Dictionary<Texture, SKImage>();
        void Layer(Texture? t, Vector4 from, Vector4 to, Color tint)
        {
            if (t is null || !(to.Z > 0) || !(to.W > 0)) return;
            if (!images.TryGetValue(t, out var image))
            {
                using var straight = t.ToBitmap();
                var premul = new SKBitmap(new SKImageInfo(t.width, t.height, SKColorType.Rgba8888, SKAlphaType.Premul));
                straight.PeekPixels().ReadPixels(premul.Info, premul.GetPixels(), premul.RowBytes);
                images[t] = image = SKImage.FromBitmap(premul);
            }
            var paint = new SKPaint
            {
                ColorFilter = SKColorFilter.CreateBlendMode(new SKColor(Texture.ToByte(tint.r), Texture.ToByte(tint.g), Texture.ToByte(tint.b), Texture.ToByte(tint.a)), SKBlendMode.Modulate),
            };
            _plainLayers.Add((image,
                new SKRect(from.X * t.width, (1 - from.Y - from.W) * t.height, (from.X + from.Z) * t.width, (1 - from.Y) * t.height),
                new SKRect(to.X * W, (1 - to.Y - to.W) * H, (to.X + to.Z) * W, (1 - to.Y) * H), paint));
        }
        Layer(_data._TexBody, _layout._UVBodyFrom, _layout._UVBodyTo, Color.white);
        Layer(_data._TexHead, _layout._UVHeadFrom, _layout._UVHeadTo, Color.white);
        Layer(_data._TexShoe, _layout._UVShoeFrom, _layout._UVShoeTo, Color.white);
        Layer(_data._TexGlove, _layout._UVGloveFrom, _layout._UVGloveTo, Color.white);
        Layer(_data._TexUniform, _layout._UVUniformFrom, _layout._UVUniformTo, Color.white);
        void Text(string text, Vector2 at, float scale, float space, Color colour)
        {
            for (int i = 0; i < text.Length; i++)
            {
                int g = PlayerBodyTextureCompute.Glyph((byte)text[i]);
                if (g < 0) continue;
                Layer(_data._TextTexture, new Vector4(0.125f * (g % 8), 0.125f * (g / 8), 0.125f, 0.125f),
                    new Vector4(at.X + (i - text.Length * 0.5f + 0.5f) * space * scale - scale * 0.5f, at.Y - scale, scale, 2 * scale), colour);
            }
        }
        Text(_data.textNumberText, _layout.textNumberCoatAt, _layout.textNumberCoatScale, _layout.textSpaceCoatScale, _data._ColorTextNumberCoat);
        Text(_data.textNumberText, _layout.textNumberShortsAt, _layout.textNumberShortsScale, _layout.textSpaceShortsScale, _data._ColorTextNumberShorts);
        Text(_data.textNameText, _layout.textNameAt, _layout.textNameScale, _layout.textSpaceNameScale, _data._ColorTextName);
    }
}
