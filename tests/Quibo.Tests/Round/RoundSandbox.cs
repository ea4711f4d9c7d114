using System.Numerics;
using Quibo.Engine;
using Quibo.Engine.Ads;
using ZarvikFramework;

namespace Quibo.Tests.Round;

/// <summary>
/// A headless round: a fresh player record on a store of its own, a temporary data folder, a capturing
/// log, sound tables whose clips are named after their ids ("se/6"), and the round screen over a bird
/// list of one bird of each kind. The next bird's kind is chosen with <see cref="NextBird"/>.
/// </summary>
internal sealed class RoundSandbox : IDisposable
{
    public static readonly DuckData Domestic = new(1, DuckType.Duck, "Sprites/Birds/none_a", 1, "アヒル", "");
    public static readonly DuckData Wild = new(2, DuckType.WildDuck, "Sprites/Birds/none_b", 1, "マガモ", "");
    public static readonly DuckData OtherBird = new(3, DuckType.Other, "Sprites/Birds/none_c", 1, "ハト", "");
    public static readonly DuckData Animal = new(4, DuckType.OtherAnimal, "Sprites/Birds/none_d", 1, "ネコ", "");
    public static readonly DuckData[] Birds = [Domestic, Wild, OtherBird, Animal];

    private static readonly Vector2 Centre = new(540, 960);
    private readonly TestProcess _process = new("quibo-round-");
    private float _nextR;
    private int _strokes;

    public RoundSandbox(PlayMode mode = PlayMode.Endless, bool tutorialSeen = true, bool registerResult = false, DuckData[]? birds = null)
    {
        Host = new HeadlessHost(_process.EngineOptions);
        Host.Engine.Random.ValueOverride = () => _nextR;
        Host.Engine.Audio = new RecordingAudioDevice(Host.Audio, Played);
        RegisterSoundTemplates(Host.Engine.Resources);
        Host.Engine.Scenes.Register("MainScene", new MainScene.Layout(birds ?? Birds).Build);
        if (registerResult) Host.Engine.Scenes.Register("ResultScene", scene => scene.CreateObject("Result"));

        var data = GameData.Instance;
        data.PlayMode = mode;
        data.EndlessTutorialShown = tutorialSeen;
        data.LimitedTimeTutorialShown = tutorialSeen;
    }

    public HeadlessHost Host { get; }
    public SqliteKeyValueStore Store => _process.Store;
    public AppPaths Paths => _process.Paths;
    public string DataFolder => _process.DataFolder;
    public CapturingLogSink LogLines => _process.LogLines;
    public MainScene Main { get; private set; } = null!;
    public List<(DirectionType Direction, Duck Duck, bool Failed)> Judged { get; } = [];

    public static void RegisterSoundTemplates(Resources resources)
    {
        resources.RegisterTemplate(new Template<SeManager>(SeManager.TemplatePath, () =>
            SeManager.Create(Enumerable.Range(0, 9).Select(i => new SeManager.SeData { Id = i, AudioClip = new AudioClip("se/" + i, null, 0.3f) }).ToArray())));
        resources.RegisterTemplate(new Template<BgmManager>(BgmManager.TemplatePath, () =>
            BgmManager.Create([new BgmManager.AudioData { Id = 0, AudioClip = new AudioClip("bgm/0", null, 30f) }, new BgmManager.AudioData { Id = 1, AudioClip = new AudioClip("bgm/1", null, 30f) }])));
    }

    /// <summary>The kind of the next bird that is created.</summary>
    public void NextBird(DuckType type) => _nextR = type switch
    {
        DuckType.Duck => 0.1f,
        DuckType.WildDuck => 0.3f,
        DuckType.Other => 0.6f,
        _ => 0.9f,
    };

    /// <summary>Loads the round screen and steps until the first bird is on offer.</summary>
    public MainScene Start(DuckType firstBird = DuckType.WildDuck, bool untilPlay = true, bool steerBirds = true)
    {
        NextBird(firstBird);
        Host.Engine.Scenes.LoadNow("MainScene");
        Main = Host.Engine.Scenes.GetScene("MainScene")!.FindComponent<MainScene>()!;
        if (steerBirds) Main.BirdStream = new SteeredStream(() => _nextR);
        Main.Judged += (d, duck, failed) => Judged.Add((d, duck, failed));
        if (untilPlay) Assert.True(Host.StepUntil(() => Main.State == MainScene.PlayState.Play, 600));
        return Main;
    }

    public static DirectionType Correct(DuckType type) => type switch
    {
        DuckType.Duck => DirectionType.Left,
        DuckType.WildDuck => DirectionType.Right,
        _ => DirectionType.Up,
    };

    public static DirectionType Wrong(DuckType type) => type == DuckType.WildDuck ? DirectionType.Left : DirectionType.Right;

    /// <summary>Queues a whole stroke (press, a move past the threshold, release) for the next frame.</summary>
    public void QueueStroke(DirectionType direction, bool exactRepeat = false)
    {
        // Each stroke differs a little, so that the repeated-stroke guard stays quiet unless asked.
        var wobble = exactRepeat ? 0 : (_strokes++ % 40) + 1;
        var v = direction switch
        {
            DirectionType.Left => new Vector2(-200 - wobble, 3),
            DirectionType.Right => new Vector2(200 + wobble, 3),
            _ => new Vector2(3, 200 + wobble),
        };
        Host.Press(Centre);
        Host.MoveTo(Centre + v);
        Host.Release(Centre + v);
    }

    /// <summary>One stroke, handled in the next frame.</summary>
    public void Flick(DirectionType direction, bool exactRepeat = false)
    {
        QueueStroke(direction, exactRepeat);
        Host.Step();
    }

    /// <summary>Sorts <paramref name="count"/> birds correctly, the next ones being of <paramref name="next"/>.</summary>
    public void SortCorrectly(int count, DuckType next = DuckType.WildDuck)
    {
        for (var i = 0; i < count; i++)
        {
            var type = Main.CurrentDuck!.DuckData.DuckType;
            NextBird(next);
            Flick(Correct(type));
        }
    }

    /// <summary>Every clip started since the sandbox began (or since <see cref="ResetSeCounts"/>), in order.</summary>
    public List<string> Played { get; } = [];

    /// <summary>How many times a sound effect was started.</summary>
    public int SePlays(SeKey key) => Played.Count(p => p == "se/" + (int)key);

    public int VoicePlays => SePlays(SeKey.DuckVoice1) + SePlays(SeKey.DuckVoice2) + SePlays(SeKey.DuckVoice3);

    public void ResetSeCounts() => Played.Clear();

    public void Dispose()
    {
        Host.Dispose();
        _process.Dispose();
    }
}

/// <summary>A round stream whose every float is what the test asks for next.</summary>
internal sealed class SteeredStream(Func<float> next) : Quibo.Rules.IRoundRandom
{
    public float Value() => next();

    public int Range(int minInclusive, int maxExclusive) => minInclusive;
}

/// <summary>Silent players that also write down each clip they start.</summary>
internal sealed class RecordingAudioDevice(SilentAudioDevice inner, List<string> played) : IAudioDevice
{
    public IAudioPlayer CreatePlayer() => new Player(inner.CreatePlayer(), played);

    private sealed class Player(IAudioPlayer inner, List<string> played) : IAudioPlayer
    {
        public AudioClip? Clip { get => inner.Clip; set => inner.Clip = value; }
        public bool Loop { get => inner.Loop; set => inner.Loop = value; }
        public float Pitch { get => inner.Pitch; set => inner.Pitch = value; }
        public float Volume { get => inner.Volume; set => inner.Volume = value; }
        public bool IsPlaying => inner.IsPlaying;

        public void Play()
        {
            played.Add(inner.Clip?.Path ?? "");
            inner.Play();
        }

        public void Stop() => inner.Stop();
        public void Dispose() => inner.Dispose();
    }
}
