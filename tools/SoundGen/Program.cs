/*
 * Renders the effects as mono WAVs at a fixed peak level, then both music loops, which are brought
 * to a common loudness, softened at the top, encoded to Ogg and decoded again. Each loop's seam is
 * checked before encoding and after decoding, because the codec is lossy and can disturb the join.
 * Failed checks gather in one flag that sets the exit code, while a failing external tool throws
 * and ends the run. The JSON tables and the level listing come last, since the listing reads the
 * finished files.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using Quibo.SoundGen;

// Renders every sound of the game into content/Sounds and writes the two sound tables.
// Usage: dotnet run --project tools/SoundGen [-- <repository root>] [effects]   ("effects": the effects only, no music)
CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
// Keeps the decimal point in the printed figures whatever the machine's locale.
CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;

var effectsOnly = args.Contains("effects");
// The keyword is filtered out wherever it stands, so the root may come before or after it.
var rootArgs = args.Where(a => a != "effects").ToArray();
var root = rootArgs.Length > 0 ? Path.GetFullPath(rootArgs[0]) : FindRoot(Directory.GetCurrentDirectory());
var content = Path.Combine(root, "content");
var seDir = Path.Combine(content, "Sounds", "se");
var bgmDir = Path.Combine(content, "Sounds", "bgm");
Directory.CreateDirectory(seDir);
Directory.CreateDirectory(bgmDir);

const double EffectPeakDb = -3.0;
const double TickPeakDb = -9.0;
const double MusicRmsDb = -20.0;
const double MusicCeilingDb = -1.5;

// Order matters: the position of the first nine entries becomes their Id in SeManager.json, so
// inserting or moving one renumbers those after it. The last two are rendered but get no row.
var effects = new (string File, Func<float[]> Make)[]
{
    ("result_jingle", Effects.ResultJingle),
    ("countdown", Effects.CountDown),
    ("failure", Effects.Failure),
    ("tap", Effects.Tap),
    ("flick_horizontal", Effects.FlickHorizontal),
    ("flick_up", Effects.FlickUp),
    ("duck_voice_1", Voices.DuckVoice1),
    ("duck_voice_2", Voices.DuckVoice2),
    ("duck_voice_3", Voices.DuckVoice3),
    ("splash_quack", Voices.SplashQuack),
    ("tick", Effects.Tick),
};
foreach (var (file, make) in effects)
{
    var y = make();
    // The low-time tick is meant to sit under everything else.
    Dsp.NormalizePeak(y, file == "tick" ? TickPeakDb : EffectPeakDb);
    Wav.WriteMono(Path.Combine(seDir, file + ".wav"), y);
    Console.WriteLine($"se/{file}.wav  {y.Length / (double)Dsp.Rate:F3} s");
}

// Leaves before the tables are written, so an effects-only run keeps the existing JSON as it is.
if (effectsOnly) return 0;

var work = Path.Combine(Path.GetTempPath(), "quibo-soundgen");
Directory.CreateDirectory(work);
var ok = true;
foreach (var (song, write) in new (Song, Action<Song, StereoMix, Rng>)[] { (Music.MainSong, Music.WriteMain), (Music.InGameSong, Music.WriteInGame) })
{
    // Echo repeats on the dotted eighth in both tracks.
    var (l, r) = Music.Render(song, write, echoBeats: 0.75);
    // Averages the power of both channels to get one gain for the pair, which keeps the stereo
    // balance. RMS values of 0.1 and 0.2 give sqrt((0.01 + 0.04) / 2), about 0.158.
    var rms = Math.Sqrt((Dsp.Rms(l) * Dsp.Rms(l) + Dsp.Rms(r) * Dsp.Rms(r)) / 2);
    var gain = Dsp.FromDb(MusicRmsDb) / rms;
    Dsp.Scale(l, gain);
    Dsp.Scale(r, gain);
    // The single | runs both calls; with || the right channel would be left unsoftened whenever
    // the left one was changed.
    var limited = SoftCeiling(l, MusicCeilingDb) | SoftCeiling(r, MusicCeilingDb);
    Console.WriteLine($"bgm/{song.Name}.ogg  {song.Bars} bars at {song.Bpm} BPM = {l.Length} samples ({l.Length / (double)Dsp.Rate:F3} s), gain {Dsp.ToDb(gain):F1} dB{(limited ? ", peaks softened" : "")}");
    ok &= ReportSeam("rendered", l, r);

    var wav = Path.Combine(work, song.Name + ".wav");
    var ogg = Path.Combine(bgmDir, song.Name + ".ogg");
    Wav.WriteStereo(wav, l, r);
    // The -s option fixes the Ogg stream's serial number, one per song, so it does not vary
    // between runs.
    Run("oggenc", $"-Q -q 3 -s {(song.Name == "main" ? 1001 : 1002)} -o \"{ogg}\" \"{wav}\"");
    var decoded = Path.Combine(work, song.Name + ".decoded.wav");
    Run("oggdec", $"-Q -o \"{decoded}\" \"{ogg}\"");
    var back = Wav.Read(decoded);
    // A loop that gains or loses samples in the codec would no longer match its bar count.
    if (back[0].Length != l.Length)
    {
        Console.WriteLine($"  decoded length {back[0].Length} != {l.Length}");
        ok = false;
    }
    ok &= ReportSeam("decoded ", back[0], back[1]);
    Console.WriteLine($"  {new FileInfo(ogg).Length / 1024} KiB");
}

WriteTable(Path.Combine(content, "Prefab", "SeManager.json"), effects.Take(9).Select((e, i) => (i, "Sounds/se/" + e.File)));
WriteTable(Path.Combine(content, "Prefab", "BgmManager.json"), [(0, "Sounds/bgm/main"), (1, "Sounds/bgm/ingame")]);

PrintLevels(effects.Select(e => Path.Combine(seDir, e.File + ".wav")).Concat([Path.Combine(bgmDir, "main.ogg"), Path.Combine(bgmDir, "ingame.ogg")]), content);
// A failed check still leaves the files and tables written; only the exit code tells.
return ok ? 0 : 1;

static string FindRoot(string from)
{
    // Climbs from the start directory to the nearest one holding the solution; Parent is null
    // above the drive root, which ends the search.
    for (var d = new DirectoryInfo(from); d is not null; d = d.Parent)
        if (File.Exists(Path.Combine(d.FullName, "Quibo.sln"))) return d.FullName;
    throw new InvalidOperationException("run inside the repository or pass its root");
}

// Rounds off the few peaks above the ceiling; per sample, so the loop seam stays continuous.
static bool SoftCeiling(float[] x, double ceilingDb)
{
    double c = Dsp.FromDb(ceilingDb), knee = c * 0.85;
    bool any = false;
    for (int i = 0; i < x.Length; i++)
    {
        double a = Math.Abs(x[i]);
        if (a <= knee) continue;
        // Set by any sample above the knee, even one still below the ceiling.
        any = true;
        double over = (a - knee) / (c - knee);
        // The curve leaves the knee with slope 1 and flattens towards the ceiling. With c = 1 the
        // knee is 0.85, so an input of 1.0 becomes about 0.964 and 1.3 about 0.999.
        x[i] = (float)(Math.Sign(x[i]) * (knee + (c - knee) * Math.Tanh(over)));
    }
    return any;
}

// The loop end must run into its start like any other pair of neighbouring samples.
static bool ReportSeam(string label, float[] l, float[] r)
{
    bool pass = true;
    var parts = new List<string>();
    foreach (var (name, x) in new[] { ("L", l), ("R", r) })
    {
        int n = x.Length;
        var steps = new float[n - 1];
        for (int i = 1; i < n; i++) steps[i - 1] = Math.Abs(x[i] - x[i - 1]);
        var sorted = (float[])steps.Clone();
        Array.Sort(sorted);
        // These steps leave out the wrap from last to first sample, so the seam is judged against
        // the loop's interior alone.
        double p999 = sorted[(int)(sorted.Length * 0.999)], max = sorted[^1];
        double seam = Math.Abs(x[0] - x[n - 1]);
        // Largest step inside the 50 ms either side of the seam (wrapped).
        int w = Dsp.Samples(0.05);
        double around = 0;
        for (int k = -w; k < w; k++)
        {
            // Adding n keeps the index positive: k = -1 pairs sample n - 1 with sample 0, the seam
            // itself.
            int a = (k + n) % n, b = (k + 1 + n) % n;
            around = Math.Max(around, Math.Abs(x[b] - x[a]));
        }
        double tail = Dsp.Rms(x.AsSpan(n - w)), head = Dsp.Rms(x.AsSpan(0, w));
        pass &= seam <= p999 && around <= max;
        parts.Add($"{name}: seam step {seam:F4}, max step ±50 ms {around:F4}, p99.9 step {p999:F4}, max step {max:F4}, RMS last/first 50 ms {Dsp.ToDb(tail):F1}/{Dsp.ToDb(head):F1} dB");
    }
    Console.WriteLine($"  {label} {(pass ? "seamless" : "SEAM JUMP")}: {string.Join("; ", parts)}");
    return pass;
}

static void WriteTable(string path, IEnumerable<(int Id, string Clip)> rows)
{
    Directory.CreateDirectory(Path.GetDirectoryName(path)!);
    var sb = new StringBuilder("[\n");
    var list = rows.ToList();
    // A comma follows each row but the last, as JSON demands.
    for (int i = 0; i < list.Count; i++)
        sb.Append(System.Globalization.CultureInfo.InvariantCulture, $"  {{\"Id\": {list[i].Id}, \"AudioClip\": \"{list[i].Clip}\"}}{(i + 1 < list.Count ? "," : "")}\n");
    sb.Append("]\n");
    File.WriteAllText(path, sb.ToString());
}

static void Run(string tool, string arguments)
{
    var psi = new ProcessStartInfo(tool, arguments) { RedirectStandardError = true, UseShellExecute = false };
    using var p = Process.Start(psi) ?? throw new InvalidOperationException($"cannot start {tool}");
    // Drained before waiting, because a tool blocked on a full error pipe would never exit.
    var err = p.StandardError.ReadToEnd();
    p.WaitForExit();
    if (p.ExitCode != 0) throw new InvalidOperationException($"{tool} failed: {err}");
}

// Levels as sox measures them (overall peak and RMS across channels).
static void PrintLevels(IEnumerable<string> files, string content)
{
    Console.WriteLine();
    Console.WriteLine("| file | length s | peak dBFS | RMS dBFS | size KiB |");
    Console.WriteLine("|---|---:|---:|---:|---:|");
    foreach (var f in files)
    {
        // The stats effect reports on standard error, hence the redirect; -n means no audio output
        // is written.
        var psi = new ProcessStartInfo("sox", $"\"{f}\" -n stats") { RedirectStandardError = true, UseShellExecute = false };
        string text;
        try
        {
            using var p = Process.Start(psi)!;
            text = p.StandardError.ReadToEnd();
            p.WaitForExit();
        }
        catch (System.ComponentModel.Win32Exception)
        {
            Console.WriteLine("(sox not installed: no level table)");
            return;
        }
        // Takes the first value after the label, which is the overall column when sox also lists
        // channels, or "?" if no line starts with it.
        string Field(string key) => text.Split('\n').FirstOrDefault(l => l.StartsWith(key, StringComparison.Ordinal))?[key.Length..].Trim().Split(' ', StringSplitOptions.RemoveEmptyEntries)[0] ?? "?";
        var rel = Path.GetRelativePath(content, f).Replace('\\', '/');
        Console.WriteLine($"| {rel} | {Field("Length s")} | {Field("Pk lev dB")} | {Field("RMS lev dB")} | {new FileInfo(f).Length / 1024} |");
    }
}
