// Synthesises the game's sound effects as 16-bit PCM mono WAV files at 44.1 kHz.
//
//   dotnet run --project tools/Pegfall.SoundSynth [output folder]
//
// Without a folder the files go to src/Pegfall.Game/Assets/MainGame/Audio of the repository that
// contains the current directory. The output is deterministic, so regenerating changes no file
// unless a recipe here changed.

using System.Text;

namespace Pegfall.SoundSynth;

public static class Program
{
    public const int SampleRate = 44100;

    public static int Main(string[] args)
    {
        var folder = args.Length > 0 ? args[0] : DefaultFolder();
        if (folder == null)
        {
            Console.Error.WriteLine("Run from inside the repository (no Pegfall.slnx found above the current directory), or name an output folder.");
            return 1;
        }
        Directory.CreateDirectory(folder);

        // Peak levels: the drop sounds repeat up to five times a second, so they sit lower.
        var sounds = new (string Name, Func<double[]> Make, double Peak)[]
        {
            ("ui_click.wav", Recipes.UiClick, 0.6),
            ("collect.wav", Recipes.Collect, 0.7),
            ("drop0.wav", Recipes.Drop0, 0.45),
            ("drop1.wav", Recipes.Drop1, 0.45),
            ("lighton.wav", Recipes.LightOn, 0.65),
            ("multi_result.wav", Recipes.MultiResult, 0.72),
            ("poker_fly.wav", Recipes.PokerFly, 0.6),
            ("poker_end.wav", Recipes.PokerEnd, 0.65),
            // Played as "slots.mp3"; the audio backends fall back to the ".wav" of the same name.
            ("slots.wav", Recipes.Slots, 0.6),
        };

        foreach (var (name, make, peak) in sounds)
        {
            var path = Path.Combine(folder, name);
            var samples = Mastering.Finish(make(), peak);
            Wav.Write(path, samples);
            Console.WriteLine($"{path}  {samples.Length / (double)SampleRate:0.000} s  {new FileInfo(path).Length / 1024.0:0.0} KiB");
        }
        return 0;
    }

    private static string? DefaultFolder()
    {
        for (var dir = new DirectoryInfo(Directory.GetCurrentDirectory()); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Pegfall.slnx")))
                return Path.Combine(dir.FullName, "src", "Pegfall.Game", "Assets", "MainGame", "Audio");
        }
        return null;
    }
}

/// <summary>One recipe per sound; times in seconds, amplitudes before mastering.</summary>
internal static class Recipes
{
    private const double Tau = 2 * Math.PI;

    // A short bright blip: quick downward glide with a tiny noise transient for the "tap".
    public static double[] UiClick()
    {
        var buf = Synth.Buffer(0.07);
        Synth.Glide(buf, 0, 0.06, 1900, 1150, 0.9, decay: 0.014);
        Synth.AddNoise(buf, 0, 0.006, 0.25, lowpassHz: 6000, decay: 0.002, seed: 11);
        return buf;
    }

    // Two bell notes a fifth apart: the classic "got it" chime.
    public static double[] Collect()
    {
        var buf = Synth.Buffer(0.5);
        Synth.Bell(buf, 0.000, 0.40, 1318.5, 0.6, decay: 0.10);
        Synth.Bell(buf, 0.075, 0.42, 1975.5, 0.7, decay: 0.13);
        return buf;
    }

    // A token striking a peg: inharmonic metal partials that die fast.
    public static double[] Drop0()
    {
        var buf = Synth.Buffer(0.16);
        Synth.Partial(buf, 0, 0.15, 2350, 0.7, decay: 0.028);
        Synth.Partial(buf, 0, 0.10, 2350 * 2.76, 0.3, decay: 0.012);
        Synth.Partial(buf, 0, 0.05, 2350 * 5.40, 0.15, decay: 0.006);
        Synth.AddNoise(buf, 0, 0.004, 0.3, lowpassHz: 8000, decay: 0.0015, seed: 21);
        return buf;
    }

    // The dollar token: a higher coin "clink" with a slow beat between two close partials.
    public static double[] Drop1()
    {
        var buf = Synth.Buffer(0.2);
        Synth.Partial(buf, 0, 0.19, 3100, 0.5, decay: 0.045);
        Synth.Partial(buf, 0, 0.19, 3137, 0.4, decay: 0.040);
        Synth.Partial(buf, 0, 0.08, 5230, 0.2, decay: 0.015);
        Synth.AddNoise(buf, 0, 0.004, 0.25, lowpassHz: 9000, decay: 0.0015, seed: 22);
        return buf;
    }

    // All bulbs lit, the machine powers up: a rising, slightly buzzy sweep with a sparkle on top.
    public static double[] LightOn()
    {
        var buf = Synth.Buffer(0.55);
        var start = 0.0;
        var length = 0.42;
        var phase = 0.0;
        for (var i = 0; i < buf.Length; i++)
        {
            var t = i / (double)Program.SampleRate - start;
            if (t < 0 || t > length) continue;
            var x = t / length;
            var freq = 320 * Math.Pow(1250.0 / 320, x) * (1 + 0.012 * Math.Sin(Tau * 11 * t));
            phase += Tau * freq / Program.SampleRate;
            var tone = Math.Sin(phase) + 0.35 * Math.Sin(2 * phase) + 0.18 * Math.Sin(3 * phase);
            buf[i] += 0.45 * tone * Envelope.AttackRelease(t, length, 0.012, 0.12);
        }
        Synth.Bell(buf, 0.36, 0.18, 2637, 0.25, decay: 0.05);
        Synth.Bell(buf, 0.40, 0.15, 3520, 0.2, decay: 0.04);
        return buf;
    }

    // The multiplier lands: a quick major arpeggio ending on a held chord.
    public static double[] MultiResult()
    {
        var buf = Synth.Buffer(0.95);
        double[] notes = { 523.25, 659.25, 783.99, 1046.5 };
        for (var n = 0; n < notes.Length; n++)
        {
            var at = n * 0.085;
            var last = n == notes.Length - 1;
            Synth.Brass(buf, at, last ? 0.8 : 0.16, notes[n], last ? 0.55 : 0.45);
        }
        Synth.Brass(buf, 0.255, 0.6, 659.25, 0.25);
        Synth.Brass(buf, 0.255, 0.6, 783.99, 0.25);
        Synth.Bell(buf, 0.26, 0.5, 2093, 0.18, decay: 0.12);
        return buf;
    }

    // A card flung across the table: band-passed noise whose pitch rises and falls.
    public static double[] PokerFly()
    {
        var buf = Synth.Buffer(0.36);
        var noise = new Noise(31);
        var filter = new StateVariableFilter();
        var length = 0.34;
        for (var i = 0; i < buf.Length; i++)
        {
            var t = i / (double)Program.SampleRate;
            if (t > length) break;
            var x = t / length;
            var centre = 700 + 2600 * Math.Sin(Math.PI * Math.Pow(x, 0.8));
            var band = filter.BandPass(noise.Next(), centre, 0.8);
            buf[i] += 0.9 * band * Math.Pow(Math.Sin(Math.PI * x), 1.5);
        }
        return buf;
    }

    // The card slaps down onto its slot: a papery burst over a small low thump.
    public static double[] PokerEnd()
    {
        var buf = Synth.Buffer(0.2);
        Synth.AddNoise(buf, 0, 0.05, 0.7, lowpassHz: 3500, decay: 0.012, seed: 41);
        Synth.Glide(buf, 0, 0.12, 190, 85, 0.6, decay: 0.035);
        return buf;
    }

    // Reels spinning for 2.5 s and easing out, as the reel tween does: one tick per symbol passing,
    // a soft motor hum that slows with them, and a clunk as they stop.
    public static double[] Slots()
    {
        const double spin = 2.5;
        var buf = Synth.Buffer(spin);
        const int ticks = 44;
        for (var k = 0; k < ticks; k++)
        {
            // Scrolled distance 1 − (1 − t)² of the out-quad ease; a tick each time it passes k / ticks.
            var at = spin * (1 - Math.Sqrt(1 - k / (double)ticks)) * 0.94;
            var pitch = k % 3 == 0 ? 1500 : 1250;
            Synth.Partial(buf, at, 0.03, pitch, 0.35, decay: 0.007);
            Synth.Partial(buf, at, 0.02, pitch * 2.3, 0.12, decay: 0.004);
        }

        var phase = 0.0;
        for (var i = 0; i < buf.Length; i++)
        {
            var t = i / (double)Program.SampleRate;
            var speed = Math.Max(0, 1 - t / (spin * 0.94));
            phase += Tau * (45 + 40 * speed) / Program.SampleRate;
            var hum = Math.Sin(phase) + 0.3 * Math.Sin(2 * phase) + 0.1 * Math.Sin(3 * phase);
            buf[i] += 0.12 * hum * speed * Envelope.AttackRelease(t, spin, 0.05, 0.05);
        }

        Synth.Glide(buf, spin * 0.94, 0.14, 160, 70, 0.5, decay: 0.04);
        Synth.Partial(buf, spin * 0.94, 0.05, 900, 0.2, decay: 0.01);
        return buf;
    }
}

internal static class Synth
{
    private const double Tau = 2 * Math.PI;

    public static double[] Buffer(double seconds) => new double[(int)Math.Round(seconds * Program.SampleRate)];

    /// <summary>A sine that decays exponentially, with a 1.5 ms attack so it never starts on a step.</summary>
    public static void Partial(double[] buf, double start, double length, double freq, double amp, double decay)
    {
        ForSpan(buf, start, length, (t, i) =>
            buf[i] += amp * Math.Sin(Tau * freq * t) * Math.Exp(-t / decay) * Envelope.AttackRelease(t, length, 0.0015, length * 0.3));
    }

    /// <summary>A decaying sine whose pitch glides exponentially from one frequency to another.</summary>
    public static void Glide(double[] buf, double start, double length, double from, double to, double amp, double decay)
    {
        var phase = 0.0;
        ForSpan(buf, start, length, (t, i) =>
        {
            phase += Tau * from * Math.Pow(to / from, t / length) / Program.SampleRate;
            buf[i] += amp * Math.Sin(phase) * Math.Exp(-t / decay) * Envelope.AttackRelease(t, length, 0.001, length * 0.3);
        });
    }

    /// <summary>A two-operator FM bell: the modulation fades faster than the tone, so it mellows as it rings.</summary>
    public static void Bell(double[] buf, double start, double length, double freq, double amp, double decay)
    {
        ForSpan(buf, start, length, (t, i) =>
        {
            var index = 1.5 * Math.Exp(-t / (decay * 0.4));
            var tone = Math.Sin(Tau * freq * t + index * Math.Sin(Tau * freq * 2 * t));
            buf[i] += amp * tone * Math.Exp(-t / decay) * Envelope.AttackRelease(t, length, 0.002, length * 0.35);
        });
    }

    /// <summary>A soft brass-like note: harmonics falling as 1/n², a little vibrato, quick attack.</summary>
    public static void Brass(double[] buf, double start, double length, double freq, double amp)
    {
        var phase = 0.0;
        ForSpan(buf, start, length, (t, i) =>
        {
            phase += Tau * freq * (1 + 0.004 * Math.Sin(Tau * 6 * t)) / Program.SampleRate;
            var tone = 0.0;
            for (var n = 1; n <= 6; n++) tone += Math.Sin(n * phase) / (n * n);
            var body = 0.65 + 0.35 * Math.Exp(-t / 0.08);
            buf[i] += amp * 0.8 * tone * body * Envelope.AttackRelease(t, length, 0.006, Math.Min(0.12, length * 0.5));
        });
    }

    /// <summary>Low-passed noise with an exponential decay.</summary>
    public static void AddNoise(double[] buf, double start, double length, double amp, double lowpassHz, double decay, uint seed)
    {
        var noise = new Noise(seed);
        var a = 1 - Math.Exp(-Tau * lowpassHz / Program.SampleRate);
        var y = 0.0;
        ForSpan(buf, start, length, (t, i) =>
        {
            y += a * (noise.Next() - y);
            buf[i] += amp * y * Math.Exp(-t / decay) * Envelope.AttackRelease(t, length, 0.0005, length * 0.4);
        });
    }

    private static void ForSpan(double[] buf, double start, double length, Action<double, int> body)
    {
        var first = (int)Math.Round(start * Program.SampleRate);
        var count = (int)Math.Round(length * Program.SampleRate);
        for (var n = 0; n < count && first + n < buf.Length; n++)
        {
            if (first + n < 0) continue;
            body(n / (double)Program.SampleRate, first + n);
        }
    }
}

internal static class Envelope
{
    /// <summary>Raised-cosine ramps in and out: 1 in the middle, 0 at both ends of [0, length].</summary>
    public static double AttackRelease(double t, double length, double attack, double release)
    {
        if (t <= 0 || t >= length) return 0;
        var gain = 1.0;
        if (t < attack) gain *= 0.5 - 0.5 * Math.Cos(Math.PI * t / attack);
        var left = length - t;
        if (left < release) gain *= 0.5 - 0.5 * Math.Cos(Math.PI * left / release);
        return gain;
    }
}

/// <summary>Deterministic white noise in [−1, 1] (xorshift32), the same on every runtime.</summary>
internal sealed class Noise
{
    private uint _state;

    public Noise(uint seed) => _state = seed == 0 ? 0x9E3779B9u : seed;

    public double Next()
    {
        _state ^= _state << 13;
        _state ^= _state >> 17;
        _state ^= _state << 5;
        return _state / (double)uint.MaxValue * 2 - 1;
    }
}

/// <summary>Chamberlin state-variable filter; stable for the centre frequencies used here.</summary>
internal sealed class StateVariableFilter
{
    private double _low, _band;

    public double BandPass(double input, double centreHz, double damping)
    {
        var f = 2 * Math.Sin(Math.PI * Math.Min(centreHz, Program.SampleRate / 6.0) / Program.SampleRate);
        _low += f * _band;
        var high = input - _low - damping * _band;
        _band += f * high;
        return _band;
    }
}

internal static class Mastering
{
    /// <summary>Gentle saturation, the given peak level and short fades so no file starts or ends on a step.</summary>
    public static short[] Finish(double[] samples, double level)
    {
        var shaped = samples.Select(s => Math.Tanh(1.2 * s)).ToArray();
        var peak = shaped.Max(Math.Abs);
        var gain = peak > 0 ? level / peak : 0;
        var fadeIn = (int)(0.002 * Program.SampleRate);
        var fadeOut = (int)(0.008 * Program.SampleRate);
        var result = new short[shaped.Length];
        for (var i = 0; i < shaped.Length; i++)
        {
            var g = gain;
            if (i < fadeIn) g *= i / (double)fadeIn;
            var left = shaped.Length - 1 - i;
            if (left < fadeOut) g *= left / (double)fadeOut;
            result[i] = (short)Math.Round(Math.Clamp(shaped[i] * g, -1, 1) * short.MaxValue);
        }
        return result;
    }
}

internal static class Wav
{
    public static void Write(string path, short[] samples)
    {
        using var stream = new MemoryStream();
        using (var w = new BinaryWriter(stream, Encoding.ASCII, leaveOpen: true))
        {
            var dataBytes = samples.Length * 2;
            w.Write(Encoding.ASCII.GetBytes("RIFF"));
            w.Write(36 + dataBytes);
            w.Write(Encoding.ASCII.GetBytes("WAVE"));
            w.Write(Encoding.ASCII.GetBytes("fmt "));
            w.Write(16);                              // fmt chunk size
            w.Write((short)1);                        // PCM
            w.Write((short)1);                        // mono
            w.Write(Program.SampleRate);
            w.Write(Program.SampleRate * 2);          // bytes per second
            w.Write((short)2);                        // block align
            w.Write((short)16);                       // bits per sample
            w.Write(Encoding.ASCII.GetBytes("data"));
            w.Write(dataBytes);
            foreach (var s in samples) w.Write(s);
        }
        // Written whole then moved into place, so a reader never sees half a file.
        var temp = path + ".tmp";
        File.WriteAllBytes(temp, stream.ToArray());
        File.Move(temp, path, overwrite: true);
    }
}
