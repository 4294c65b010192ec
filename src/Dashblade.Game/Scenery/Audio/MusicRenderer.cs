using Dashblade.Engine;
using static Dashblade.Scenery.Synth;

namespace Dashblade.Scenery;

/// <summary>One note or drum hit of a score: it adds itself to the samples from <see cref="start"/> up to <see cref="end"/>, in order.</summary>
internal abstract class MusicVoice
{
    public readonly int start, end;

    protected MusicVoice(int start, int end)
    {
        this.start = start;
        this.end = end;
    }

    /// <summary>Adds samples <paramref name="from"/> to <paramref name="to"/> (piece positions) to blocks that begin at <paramref name="blockStart"/>.</summary>
    public abstract void Render(int from, int to, int blockStart, float[] mix, float[] send);
}

internal sealed class PadVoice : MusicVoice
{
    readonly MusicComposer score;
    readonly float f, gate, vel, attack, release, sendAmt;
    readonly bool soft;
    Osc o1, o2, o3;
    Biquad lp;

    public PadVoice(MusicComposer score, int start, int end, float f, Osc o1, Osc o2, Osc o3, Biquad lp,
        float gate, float vel, float attack, float release, float sendAmt, bool soft) : base(start, end)
    {
        this.score = score;
        this.f = f;
        this.o1 = o1;
        this.o2 = o2;
        this.o3 = o3;
        this.lp = lp;
        this.gate = gate;
        this.vel = vel;
        this.attack = attack;
        this.release = release;
        this.sendAmt = sendAmt;
        this.soft = soft;
    }

    public override void Render(int from, int to, int blockStart, float[] mix, float[] send)
    {
        for (var i = from; i < to; i++)
        {
            var t = (i - start) / (float)SampleRate;
            var s = soft
                ? 0.6f * o1.Triangle(f) + 0.4f * lp.Process(o2.Saw(f * 1.004f) + o3.Saw(f * 0.996f)) * 0.5f
                : lp.Process(o1.Saw(f) + o2.Saw(f * 1.005f) + o3.Saw(f * 0.995f)) * 0.33f;
            var v = vel * Adsr(t, attack, 0.3f, 0.8f, release, gate) * s * score.Duck(i);
            mix[i - blockStart] += v;
            send[i - blockStart] += v * sendAmt;
        }
    }
}

internal sealed class BassVoice : MusicVoice
{
    readonly MusicComposer score;
    readonly float f, gate, vel, x;
    Osc o = new(0), sub = new(0.25f);
    Biquad lp;

    public BassVoice(MusicComposer score, int start, int end, float f, float gate, float vel) : base(start, end)
    {
        this.score = score;
        this.f = f;
        this.gate = gate;
        this.vel = vel;
        x = score.intensity;
    }

    public override void Render(int from, int to, int blockStart, float[] mix, float[] send)
    {
        for (var i = from; i < to; i++)
        {
            var t = (i - start) / (float)SampleRate;
            if (((i - start) & 15) == 0) lp.SetLowPass(180f + (300f + 1400f * x) * MathF.Exp(-t / 0.09f), 1.1f);
            var s = x < 0.3f ? 0.7f * sub.Sine(f) + 0.3f * lp.Process(o.Triangle(f)) : 0.55f * lp.Process(o.Saw(f)) + 0.45f * sub.Sine(f);
            mix[i - blockStart] += 0.55f * vel * Adsr(t, 0.004f, 0.2f, 0.65f, 0.07f, gate) * s * score.Duck(i);
        }
    }
}

internal sealed class PluckVoice : MusicVoice
{
    readonly float f, vel;
    Osc o = new(0), o2 = new(0.5f);
    OnePole lp = new(3000f);

    public PluckVoice(int start, int end, float f, float vel) : base(start, end)
    {
        this.f = f;
        this.vel = vel;
    }

    public override void Render(int from, int to, int blockStart, float[] mix, float[] send)
    {
        for (var i = from; i < to; i++)
        {
            var t = (i - start) / (float)SampleRate;
            if (((i - start) & 31) == 0) lp.SetFreq(600f + 3500f * MathF.Exp(-t / 0.08f));
            var s = lp.LowPass(0.6f * o.Triangle(f) + 0.4f * o2.Saw(f)) * MathF.Exp(-t / 0.18f) * MathF.Min(1f, t / 0.002f);
            var v = vel * s * (1f - (i - start) / (float)(end - start));
            mix[i - blockStart] += v;
            send[i - blockStart] += v * 0.6f;
        }
    }
}

internal sealed class LeadVoice : MusicVoice
{
    readonly float f, gate, vel, x;
    Osc o1 = new(0), o2 = new(0.3f);
    Biquad lp;

    public LeadVoice(int start, int end, float f, Biquad lp, float gate, float vel, float x) : base(start, end)
    {
        this.f = f;
        this.lp = lp;
        this.gate = gate;
        this.vel = vel;
        this.x = x;
    }

    public override void Render(int from, int to, int blockStart, float[] mix, float[] send)
    {
        for (var i = from; i < to; i++)
        {
            var t = (i - start) / (float)SampleRate;
            var vib = 1f + 0.005f * MathF.Sin(2f * MathF.PI * 5.2f * t) * MathF.Min(1f, MathF.Max(0f, t - 0.12f) * 4f);
            var fr = f * vib;
            var s = x < 0.3f
                ? 0.75f * o1.Sine(fr) + 0.25f * o2.Triangle(fr * 2f)
                : x < 0.7f
                    ? lp.Process(0.7f * o1.Square(fr, 0.35f) + 0.3f * o2.Saw(fr * 1.003f))
                    : lp.Process(0.5f * o1.Saw(fr) + 0.5f * o2.Saw(fr * 1.006f));
            var v = vel * Adsr(t, x < 0.3f ? 0.04f : 0.008f, 0.2f, 0.75f, 0.16f, gate) * s;
            mix[i - blockStart] += v;
            send[i - blockStart] += v * 0.45f;
        }
    }
}

/// <summary>A drum hit: a rendered segment added at a gain.</summary>
internal sealed class HitVoice : MusicVoice
{
    readonly float[] seg;
    readonly float gain, sendAmt;

    public HitVoice(float[] seg, int at, int count, float gain, float sendAmt) : base(at, at + count)
    {
        this.seg = seg;
        this.gain = gain;
        this.sendAmt = sendAmt;
    }

    public override void Render(int from, int to, int blockStart, float[] mix, float[] send)
    {
        for (var i = from; i < to; i++)
        {
            var k = i - start;
            mix[i - blockStart] += seg[k] * gain;
            send[i - blockStart] += seg[k] * gain * sendAmt;
        }
    }
}

/// <summary>
/// Plays a score block by block: the voices into a dry mix and an effect send, the send through
/// a beat-synced echo and a small Schroeder reverb back into the mix, then DC removal and soft
/// clipping. The loudness is set from the piece's peak, which a first pass over the whole piece
/// finds (<see cref="Peak"/>); the ends are faded. Only a block's samples are held at a time.
/// </summary>
internal sealed class MusicRenderer
{
    public const int BlockSize = 4096;
    const float PeakLevel = 0.9f;

    readonly MusicComposer score;
    readonly float[] mix = new float[BlockSize], send = new float[BlockSize];
    readonly float gain;
    readonly int delay, fadeIn, fadeOut;
    readonly float[] echo;
    readonly float[][] combs;
    readonly int[] combAt = new int[4];
    readonly float[] store = new float[4];
    readonly float feedback, wetGain, clipNorm;
    readonly float[] allpass1 = new float[556], allpass2 = new float[225];
    int at1, at2;
    float dcIn, dcOut;
    int position, firstVoice;

    public const float Drive = 1.3f;

    MusicRenderer(int track, float gain)
    {
        score = new MusicComposer(new MusicPlan(track));
        this.gain = gain;
        var plan = score.musicPlan;
        var x = score.intensity;
        delay = Samples(plan.beatSeconds * 0.75f);
        echo = new float[Math.Max(delay, 1)];
        combs = [new float[1557], new float[1617], new float[1491], new float[1422]];
        feedback = 0.72f + 0.12f * (1f - x);
        wetGain = 0.22f + 0.15f * (1f - x);
        clipNorm = 1f / MathF.Tanh(Drive);
        fadeIn = Math.Min(Samples(0.005f), score.length / 2);
        fadeOut = Math.Min(Samples(plan.barSeconds * 0.6f), score.length / 2);
    }

    public int length => score.length;

    /// <summary>The loudest sample of the piece before its loudness is set (one pass over the whole piece).</summary>
    public static float Peak(int track)
    {
        var r = new MusicRenderer(track, 1f);
        var max = 0f;
        while (r.position < r.length)
        {
            var n = r.NextDry();
            for (var i = 0; i < n; i++) max = MathF.Max(max, MathF.Abs(r.mix[i]));
        }
        return max;
    }

    /// <summary>A renderer from the start of the piece, at the loudness its peak gives.</summary>
    public static MusicRenderer Open(int track, float peak) => new(track, peak < 1e-9f ? 1f : PeakLevel / peak);

    /// <summary>The whole piece at once, as the player hears it (tools and checks).</summary>
    public static float[] RenderAll(int track)
    {
        var r = Open(track, Peak(track));
        var all = new float[r.length];
        var at = 0;
        while (at < all.Length) at += r.Read(all.AsSpan(at));
        return all;
    }

    /// <summary>Writes the next samples (as many as fit, at most a block) to <paramref name="dest"/>; 0 at the end.</summary>
    public int Read(Span<float> dest)
    {
        var start = position;
        var n = NextDry(Math.Min(dest.Length, BlockSize));
        for (var k = 0; k < n; k++)
        {
            var i = start + k;
            var v = mix[k];
            if (gain != 1f) v *= gain;
            if (i < fadeIn) v *= 0.5f - 0.5f * MathF.Cos(MathF.PI * i / fadeIn);
            var fromEnd = length - 1 - i;
            if (fromEnd < fadeOut) v *= 0.5f - 0.5f * MathF.Cos(MathF.PI * fromEnd / fadeOut);
            dest[k] = v;
        }
        return n;
    }

    /// <summary>Renders the next block (up to <paramref name="max"/> samples) into <see cref="mix"/> up to the soft clip; returns its length.</summary>
    int NextDry(int max = BlockSize)
    {
        var b0 = position;
        var n = Math.Min(max, length - b0);
        if (n <= 0) return 0;
        var b1 = b0 + n;
        Array.Clear(mix, 0, n);
        Array.Clear(send, 0, n);
        var voices = score.voices;
        while (firstVoice < voices.Count && voices[firstVoice].end <= b0) firstVoice++;
        for (var v = firstVoice; v < voices.Count; v++)
        {
            var voice = voices[v];
            if (voice.end <= b0 || voice.start >= b1) continue;
            voice.Render(Math.Max(voice.start, b0), Math.Min(voice.end, b1), b0, mix, send);
        }
        for (var k = 0; k < n; k++)
        {
            var i = b0 + k;
            // Echo on the send: each sample takes back the echoed one a beat fraction earlier.
            var s = send[k];
            if (i >= delay) s += echo[i % echo.Length] * 0.32f;
            echo[i % echo.Length] = s;
            // Four damped combs in parallel, then two all-passes.
            var input = s * 0.25f;
            var sum = 0f;
            for (var c = 0; c < 4; c++)
            {
                var buf = combs[c];
                var o = buf[combAt[c]];
                store[c] = o * 0.6f + store[c] * 0.4f;
                buf[combAt[c]] = input + store[c] * feedback;
                if (++combAt[c] == buf.Length) combAt[c] = 0;
                sum += o;
            }
            var b = allpass1[at1];
            var y = -sum + b;
            allpass1[at1] = sum + b * 0.5f;
            if (++at1 == allpass1.Length) at1 = 0;
            b = allpass2[at2];
            var wet = -y + b;
            allpass2[at2] = y + b * 0.5f;
            if (++at2 == allpass2.Length) at2 = 0;
            var m = mix[k] + wet * wetGain;
            // DC removal, then the soft clip.
            var dc = m - dcIn + 0.9995f * dcOut;
            dcIn = m;
            dcOut = dc;
            mix[k] = MathF.Tanh(dc * Drive) * clipNorm;
        }
        position = b1;
        return n;
    }
}

/// <summary>
/// A piece read as 16-bit samples while it plays: a worker renders a few blocks ahead of the
/// reader, so reading only copies (and renders on the reader's thread only when the worker
/// has fallen behind).
/// </summary>
internal sealed class MusicStreamReader : IAudioStreamReader
{
    const int Ahead = 3;

    readonly MusicRenderer renderer;
    readonly object gate = new();
    readonly Queue<short[]> ready = new();
    readonly Stack<short[]> spare = new();
    readonly float[] floats = new float[MusicRenderer.BlockSize];
    short[]? current;
    int currentLength, currentAt;
    bool producing, disposed, rendered;

    public MusicStreamReader(int track, float peak)
    {
        renderer = MusicRenderer.Open(track, peak);
        Produce();
    }

    /// <summary>A streamed clip of a piece whose peak is known.</summary>
    public static AudioClip Clip(string name, int track, float peak) =>
        new(name, new MusicPlan(track).sampleCount, () => new MusicStreamReader(track, peak), Synth.SampleRate);

    public int Read(Span<short> dest)
    {
        var written = 0;
        while (written < dest.Length)
        {
            if (current is null || currentAt >= currentLength)
            {
                if (!NextBlock()) break;
            }
            var n = Math.Min(dest.Length - written, currentLength - currentAt);
            current.AsSpan(currentAt, n).CopyTo(dest[written..]);
            currentAt += n;
            written += n;
        }
        return written;
    }

    bool NextBlock()
    {
        lock (gate)
        {
            if (current != null) spare.Push(current);
            current = null;
            while (ready.Count == 0)
            {
                if (rendered && !producing) return false;
                if (!producing)
                {
                    // The worker is not running and nothing is queued: render here.
                    producing = true;
                    Monitor.Exit(gate);
                    try { RenderBlock(); }
                    finally { Monitor.Enter(gate); producing = false; }
                    continue;
                }
                Monitor.Wait(gate);
            }
            current = ready.Dequeue();
            currentLength = lengths.Dequeue();
            currentAt = 0;
            if (!producing && !rendered) StartWorker();
            return true;
        }
    }

    readonly Queue<int> lengths = new();

    void Produce()
    {
        lock (gate)
        {
            if (producing || rendered || disposed) return;
            StartWorker();
        }
    }

    void StartWorker()
    {
        producing = true;
        Task.Run(() =>
        {
            try
            {
                while (true)
                {
                    lock (gate)
                    {
                        if (disposed || rendered || ready.Count >= Ahead) return;
                    }
                    RenderBlock();
                }
            }
            catch (Exception e)
            {
                Log.Exception(e, "Music could not be rendered");
                lock (gate) rendered = true;
            }
            finally
            {
                lock (gate)
                {
                    producing = false;
                    Monitor.PulseAll(gate);
                }
            }
        });
    }

    /// <summary>Renders one block and queues it; called by one thread at a time (whoever holds <see cref="producing"/>).</summary>
    void RenderBlock()
    {
        var n = renderer.Read(floats);
        short[]? block;
        lock (gate) spare.TryPop(out block);
        block ??= new short[MusicRenderer.BlockSize];
        for (var i = 0; i < n; i++) block[i] = AudioClip.ToPcm16(floats[i]);
        lock (gate)
        {
            if (n == 0) rendered = true;
            else
            {
                ready.Enqueue(block);
                lengths.Enqueue(n);
            }
            Monitor.PulseAll(gate);
        }
    }

    public void Dispose()
    {
        lock (gate) disposed = true;
    }
}
