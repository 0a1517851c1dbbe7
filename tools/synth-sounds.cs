// Writes the game's synthesised sounds into content/sounds: the UI click and the background
// music loop. Our own work, CC0. Run from the repository root:
//   dotnet run tools/synth-sounds.cs
// The output is the same on every run (fixed seed), so regenerating changes nothing unless
// this file changed.

using System.Text;

var outDir = Path.Combine(args.Length > 0 ? args[0] : ".", "content", "sounds");
Directory.CreateDirectory(outDir);
WriteWav(Path.Combine(outDir, "ui-click.wav"), Click(44100), 44100);
WriteWav(Path.Combine(outDir, "music-loop.wav"), Music(22050), 22050);
Console.WriteLine($"wrote ui-click.wav and music-loop.wav to {outDir}");

// A short soft "tock": two damped partials and a breath of filtered noise.
static float[] Click(int rate)
{
    int n = (int)(rate * 0.045);
    var s = new float[n];
    var rng = new Random(7);
    float lp = 0f;
    for (int i = 0; i < n; i++)
    {
        double t = (double)i / rate;
        double body = Math.Sin(2 * Math.PI * 1320 * t) * Math.Exp(-t / 0.007)
                    + 0.45 * Math.Sin(2 * Math.PI * 2710 * t) * Math.Exp(-t / 0.004);
        lp += 0.35f * ((float)(rng.NextDouble() * 2 - 1) - lp);
        double noise = lp * Math.Exp(-t / 0.0015);
        // A 1 ms fade-in keeps the onset from popping.
        double fade = Math.Min(1.0, t / 0.001);
        s[i] = (float)((0.55 * body + 0.35 * noise) * fade);
    }
    return Normalize(s, 0.7f);
}

// Eight bars at 100 beats a minute (19.2 s), chords C, Am, F, G two bars each: a soft pad, a
// plucked bass on beats one and three and a music-box tune. Tails wrap around so the loop is seamless.
static float[] Music(int rate)
{
    const double bpm = 100, beat = 60.0 / bpm, bar = 4 * beat;
    int len = (int)Math.Round(8 * bar * rate);
    var mix = new double[len];

    int[][] chords = { new[] { 60, 64, 67 }, new[] { 57, 60, 64 }, new[] { 53, 57, 60 }, new[] { 55, 59, 62 } };
    int[] roots = { 48, 45, 41, 43 };
    int[] tune =
    {
        76, 79, 81, 79, 76, -1, 74, -1,
        72, 74, 76, -1, 79, -1, 76, -1,
        81, -1, 84, 81, 79, -1, 76, -1,
        76, 74, 72, -1, 74, -1, 76, -1,
        81, 79, 81, 84, 81, -1, 79, -1,
        81, 79, 76, -1, 72, -1, 74, -1,
        74, 76, 79, -1, 81, 79, 76, 74,
        74, -1, -1, -1, 67, -1, -1, -1,
    };

    for (int c = 0; c < 4; c++)
    {
        double start = c * 2 * bar, dur = 2 * bar;
        foreach (var note in chords[c]) Pad(mix, rate, start, dur, Hz(note), 0.05);
        for (int b = 0; b < 2; b++)
        {
            Pluck(mix, rate, start + b * bar, Hz(roots[c]), 0.16);
            Pluck(mix, rate, start + b * bar + 2 * beat, Hz(roots[c] + 7), 0.10);
        }
    }
    for (int i = 0; i < tune.Length; i++)
        if (tune[i] > 0) Bell(mix, rate, i * beat / 2, Hz(tune[i]), i % 2 == 0 ? 0.15 : 0.11);

    // A gentle one-pole low-pass, run twice around the loop so its start matches its end.
    double y = 0, a = 1 - Math.Exp(-2 * Math.PI * 4500.0 / rate);
    var outp = new float[len];
    for (int pass = 0; pass < 2; pass++)
        for (int i = 0; i < len; i++) { y += a * (mix[i] - y); if (pass == 1) outp[i] = (float)y; }
    return Normalize(outp, 0.6f);
}

static double Hz(int midi) => 440.0 * Math.Pow(2, (midi - 69) / 12.0);

static void Add(double[] mix, int i, double v) => mix[((i % mix.Length) + mix.Length) % mix.Length] += v;

// Two slightly detuned sines with a slow swell and a long release.
static void Pad(double[] mix, int rate, double start, double dur, double f, double amp)
{
    double attack = 0.8, release = 1.2;
    int n = (int)((dur + release) * rate), s0 = (int)(start * rate);
    for (int i = 0; i < n; i++)
    {
        double t = (double)i / rate;
        double env = t < attack ? t / attack : t < dur ? 1 : Math.Max(0, 1 - (t - dur) / release);
        env = env * env * (3 - 2 * env);
        double v = Math.Sin(2 * Math.PI * f * 0.9985 * t) + Math.Sin(2 * Math.PI * f * 1.0015 * t) + 0.2 * Math.Sin(4 * Math.PI * f * t);
        Add(mix, s0 + i, amp * env * v * 0.5);
    }
}

// A round bass pluck.
static void Pluck(double[] mix, int rate, double start, double f, double amp)
{
    int n = (int)(1.4 * rate), s0 = (int)(start * rate);
    for (int i = 0; i < n; i++)
    {
        double t = (double)i / rate;
        double env = Math.Min(1, t / 0.01) * Math.Exp(-t / 0.45);
        double v = Math.Sin(2 * Math.PI * f * t) + 0.25 * Math.Sin(4 * Math.PI * f * t) * Math.Exp(-t / 0.15);
        Add(mix, s0 + i, amp * env * v);
    }
}

// A music-box note: a few partials, the high ones dying first.
static void Bell(double[] mix, int rate, double start, double f, double amp)
{
    int n = (int)(1.8 * rate), s0 = (int)(start * rate);
    for (int i = 0; i < n; i++)
    {
        double t = (double)i / rate;
        double on = Math.Min(1, t / 0.004);
        double v = Math.Sin(2 * Math.PI * f * t) * Math.Exp(-t / 0.55)
                 + 0.35 * Math.Sin(2 * Math.PI * f * 2 * t) * Math.Exp(-t / 0.25)
                 + 0.12 * Math.Sin(2 * Math.PI * f * 3.01 * t) * Math.Exp(-t / 0.12);
        Add(mix, s0 + i, amp * on * v);
    }
}

static float[] Normalize(float[] s, float peak)
{
    float max = 0f;
    foreach (var v in s) max = Math.Max(max, Math.Abs(v));
    if (max > 0f) for (int i = 0; i < s.Length; i++) s[i] *= peak / max;
    return s;
}

// 16-bit mono PCM.
static void WriteWav(string path, float[] s, int rate)
{
    using var f = new BinaryWriter(File.Create(path));
    int data = s.Length * 2;
    f.Write(Encoding.ASCII.GetBytes("RIFF")); f.Write(36 + data); f.Write(Encoding.ASCII.GetBytes("WAVE"));
    f.Write(Encoding.ASCII.GetBytes("fmt ")); f.Write(16); f.Write((short)1); f.Write((short)1);
    f.Write(rate); f.Write(rate * 2); f.Write((short)2); f.Write((short)16);
    f.Write(Encoding.ASCII.GetBytes("data")); f.Write(data);
    foreach (var v in s) f.Write((short)Math.Clamp((int)Math.Round(v * 32767f), -32768, 32767));
}
