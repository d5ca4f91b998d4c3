namespace Kickline.Platform;

/// <summary>
/// The look of a worn video tape on a camera's pictures: rows torn sideways at random (scan-line jitter),
/// the picture rolling upwards (vertical jump), the whole frame shaken sideways, and the red and green
/// channels drifting apart. Each setting runs from 0 (none) to 1; with all at 0 the picture passes unchanged.
/// The tearing is drawn from the frame clock, so the same frame always looks the same.
/// </summary>
public sealed class AnalogGlitch : ImagePass
{
    public float scanLineJitter { get; set => field = MathX.Clamp01(value); }
    public float verticalJump { get; set => field = MathX.Clamp01(value); }
    public float horizontalShake { get; set => field = MathX.Clamp01(value); }
    public float colorDrift { get; set => field = MathX.Clamp01(value); }

    // How far the picture has rolled, in picture heights; it runs on while the pass is on.
    private float _verticalJumpTime;

    protected override void OnUpdate() => _verticalJumpTime += Time.deltaTime * verticalJump * 11.3f;

    protected internal override void OnRenderImage(RenderTexture source, RenderTexture destination) => Now().Run(source, destination);

    protected internal override FrozenImagePass? Freeze() => Now().Run;

    // The tearing of this frame: what the pass reads of its settings and the clock, taken at once.
    private Tear Now() => new(scanLineJitter, verticalJump, horizontalShake, colorDrift, _verticalJumpTime, Time.time, (uint)Time.frameCount);

    private readonly record struct Tear(float ScanLineJitter, float VerticalJump, float HorizontalShake, float ColorDrift, float VerticalJumpTime, float T, uint Frame)
    {
        public void Run(RenderTexture source, RenderTexture destination)
        {
            if (!source.SameSize(destination))
            {
                Graphics.Blit(source, destination); // refuses with its own line
                return;
            }
            int w = source.width, h = source.height;
            var from = source.pixels;
            var to = destination.pixels;

            // A row is torn only when its noise passes the threshold: more jitter, more rows and further.
            float threshold = MathX.Clamp01(1f - ScanLineJitter * 1.2f);
            float displacement = ScanLineJitter > 0f ? 0.002f + MathF.Pow(ScanLineJitter, 3f) * 0.05f : 0f;
            float shake = (Noise(Frame, 2u) - 0.5f) * HorizontalShake * 0.2f;
            float drift = MathF.Sin(VerticalJumpTime + T * 606.11f) * ColorDrift * 0.04f;
            float roll = VerticalJumpTime - MathF.Floor(VerticalJumpTime);
            int rollRows = VerticalJump > 0f ? (int)(roll * h) : 0;

            for (int y = 0; y < h; y++)
            {
                float jitter = Noise(Frame, (uint)y + 7u) * 2f - 1f;
                jitter = MathF.Abs(jitter) >= threshold ? jitter * displacement : 0f;
                int sy = (y + rollRows) % h;
                int shift = (int)MathF.Round((jitter + shake) * w);
                int driftShift = shift + (int)MathF.Round(drift * w);
                int row = sy * w;
                for (int x = 0; x < w; x++)
                {
                    int a = 4 * (row + Wrap(x + shift, w));
                    int b = 4 * (row + Wrap(x + driftShift, w));
                    int o = 4 * (y * w + x);
                    to[o] = from[a];
                    to[o + 1] = from[b + 1];
                    to[o + 2] = from[a + 2];
                    to[o + 3] = from[a + 3];
                }
            }
        }
    }

    private static int Wrap(int x, int w)
    {
        x %= w;
        return x < 0 ? x + w : x;
    }

    // A repeatable value in [0, 1) for a frame and a row: an integer hash, so it is the same on every machine.
    private static float Noise(uint frame, uint salt)
    {
        uint h = frame * 0x9E3779B1u ^ salt * 0x85EBCA77u;
        h ^= h >> 15;
        h *= 0x2C1B3C6Du;
        h ^= h >> 12;
        h *= 0x297A2D39u;
        h ^= h >> 15;
        return (h >> 8) * (1f / 16777216f);
    }
}
