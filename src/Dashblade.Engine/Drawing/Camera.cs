using System.Numerics;

namespace Dashblade.Engine;

/// <summary>A camera shake: peak offset in world units, duration in seconds, frequency in Hz.</summary>
public readonly record struct ShakePreset(float amplitude, float duration, float frequency);

/// <summary>
/// Orthographic 2D camera. <see cref="orthographicSize"/> is half the visible height in
/// world units (6.1875 shows 22 units across at 16:9). It can follow a target and shake by
/// preset index; shakes run on scaled time and add to the followed position.
/// </summary>
public sealed class Camera : Component
{
    static readonly WorldLocal<List<Camera>> enabledCameras = new(static () => new List<Camera>());
    static List<Camera> cameras => enabledCameras.value;

    public float orthographicSize = 22f / 2f * 9f / 16f;
    public Color backgroundColor = Color.black;
    public Transform? target;
    /// <summary>Offset added to the target's position.</summary>
    public Vector2 followOffset;
    /// <summary>How fast the camera catches up with its target (1/s); 0 follows exactly.</summary>
    public float followSpeed;
    public List<ShakePreset> shakePresets = new()
    {
        new ShakePreset(0.25f, 0.3f, 25f),
        new ShakePreset(0.08f, 0.15f, 30f),
        new ShakePreset(0.5f, 0.6f, 20f),
    };

    /// <summary>Factor on every shake's displacement, read each frame (a player's setting); none is 1, 0 shakes nothing.</summary>
    public Func<float>? shakeStrength;

    float shakeLeft, shakeTotal, shakeAmp, shakeFreq, shakeClock;

    /// <summary>The camera that draws the world: the most recently enabled one.</summary>
    public static Camera? main => cameras.Count > 0 ? cameras[^1] : null;

    /// <summary>The current shake displacement in world units.</summary>
    public Vector2 shakeOffset { get; private set; }
    public bool isShaking => shakeLeft > 0;

    /// <summary>Where the camera looks: its transform position plus the shake.</summary>
    public Vector2 viewCenter => transform.position + shakeOffset;

    /// <summary>Whether a world point lies within <paramref name="margin"/> world units of the view (at the screen's aspect).</summary>
    public bool IsNearView(Vector2 point, float margin)
    {
        var aspect = Screen.width > 0 && Screen.height > 0 ? Screen.width / (float)Screen.height : 16f / 9f;
        var d = point - viewCenter;
        return MathF.Abs(d.X) <= orthographicSize * aspect + margin && MathF.Abs(d.Y) <= orthographicSize + margin;
    }

    protected internal override void OnEnable() => enabledCameras.In(world).Add(this);
    protected internal override void OnDisable() => enabledCameras.In(world).Remove(this);

    /// <summary>Starts shake preset <paramref name="preset"/>; an unknown index is logged and ignored.</summary>
    public void Shake(int preset)
    {
        if (preset < 0 || preset >= shakePresets.Count)
        {
            Log.Warning($"Camera '{name}' has no shake preset {preset}");
            return;
        }
        var p = shakePresets[preset];
        if (p.amplitude < shakeAmp * (shakeLeft / MathF.Max(shakeTotal, 1e-6f))) return; // a stronger shake is running
        shakeAmp = p.amplitude;
        shakeTotal = shakeLeft = p.duration;
        shakeFreq = p.frequency;
    }

    protected internal override void LateUpdate()
    {
        if (target.IsAliveTransform())
        {
            var goal = target!.position + followOffset;
            var t = followSpeed <= 0 ? 1f : 1f - MathF.Exp(-followSpeed * Time.deltaTime);
            transform.position = Vector2.Lerp(transform.position, goal, t);
        }
        StepShake(Time.deltaTime);
    }

    internal void StepShake(float dt)
    {
        if (shakeLeft <= 0)
        {
            shakeOffset = Vector2.Zero;
            return;
        }
        shakeLeft = MathF.Max(0, shakeLeft - dt);
        shakeClock += dt;
        var k = shakeAmp * (shakeLeft / shakeTotal) * Math.Clamp(shakeStrength?.Invoke() ?? 1f, 0f, 1f);
        var w = shakeClock * shakeFreq * MathF.Tau;
        shakeOffset = new Vector2(MathF.Sin(w) + 0.5f * MathF.Sin(w * 2.3f + 1f), MathF.Cos(w * 1.3f) + 0.5f * MathF.Sin(w * 3.1f)) * (k / 1.5f);
    }

    /// <summary>World units to viewport pixels (origin bottom-left) for a viewport of the given size.</summary>
    public Matrix3x2 WorldToScreenMatrix(int width, int height)
    {
        var ppu = height / (2f * orthographicSize);
        var c = viewCenter;
        return Matrix3x2.CreateTranslation(-c) * Matrix3x2.CreateScale(ppu) * Matrix3x2.CreateTranslation(width * 0.5f, height * 0.5f);
    }

    public Vector2 WorldToScreenPoint(Vector2 world) => Vector2.Transform(world, WorldToScreenMatrix(Screen.width, Screen.height));

    public Vector2 ScreenToWorldPoint(Vector2 screen)
    {
        Matrix3x2.Invert(WorldToScreenMatrix(Screen.width, Screen.height), out var inv);
        return Vector2.Transform(screen, inv);
    }

    /// <summary>Visible width in world units at the screen's aspect.</summary>
    public float visibleWidth => orthographicSize * 2f * Screen.width / Math.Max(Screen.height, 1);

}

internal static class TransformAliveExtensions
{
    public static bool IsAliveTransform(this Transform? t) => t != null && t.gameObject.IsAlive();
}
