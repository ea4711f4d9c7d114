/*
 * Turns JSON into a tree of controller, clips, tracks and keys, and computes a track's value at a
 * given time. Animator finds a clip by name and calls Evaluate on its tracks with a time in
 * seconds; Evaluate picks the segment between two keys, and Easing bends the progress through it.
 * Playback time and target objects are kept in Animator, not in this data. Nothing here sorts what
 * was loaded, so keys must already be in ascending time.
 */
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Quibo.Engine;

/// <summary>
/// Authored animation states, stored as JSON under content/Animations. Each state is a clip of keyframed
/// properties on the animator's object or its descendants (by '/'-separated path), with a length,
/// looping or not, an optional next state, and events that carry a string.
/// Properties: position.x, position.y, scale, scale.x, scale.y, rotation, alpha, color.r, color.g, color.b, active.
/// </summary>
public sealed class AnimatorControllerData
{
    [JsonPropertyName("default")] public string? Default { get; set; }
    [JsonPropertyName("states")] public List<AnimationClipData> States { get; set; } = [];

    public static AnimatorControllerData? Load(Resources resources, string resourcePath) => resources.LoadJson<AnimatorControllerData>(resourcePath);

    /// <summary>
    /// Malformed JSON throws a JsonException; the JSON literal null gives an empty controller
    /// instead of a null result.
    /// </summary>
    public static AnimatorControllerData Parse(string json) =>
        JsonSerializer.Deserialize<AnimatorControllerData>(json, Resources.JsonOptions) ?? new AnimatorControllerData();

    /// <summary>
    /// Names match exactly, case included. With duplicate names the first in the list wins; an
    /// unknown name gives null.
    /// </summary>
    public AnimationClipData? Find(string name) => States.FirstOrDefault(s => s.Name == name);
}

public sealed class AnimationClipData
{
    [JsonPropertyName("name")] public string Name { get; set; } = "";
    [JsonPropertyName("length")] public float Length { get; set; }
    /// <summary>
    /// Takes effect only when Length is above zero; such a state repeats until another is played,
    /// and its Next is not followed.
    /// </summary>
    [JsonPropertyName("loop")] public bool Loop { get; set; }
    [JsonPropertyName("next")] public string? Next { get; set; }
    [JsonPropertyName("tracks")] public List<AnimationTrack> Tracks { get; set; } = [];
    [JsonPropertyName("events")] public List<AnimationEventData> Events { get; set; } = [];
}

public sealed class AnimationTrack
{
    [JsonPropertyName("path")] public string Path { get; set; } = "";
    [JsonPropertyName("property")] public string Property { get; set; } = "";
    [JsonPropertyName("keys")] public List<Keyframe> Keys { get; set; } = [];

    /// <summary>The value at time <paramref name="t"/>: each key's easing shapes the segment that starts at it.</summary>
    public float Evaluate(float t)
    {
        if (Keys.Count == 0) return 0;
        if (t <= Keys[0].T) return Keys[0].V;
        for (var i = 0; i < Keys.Count - 1; i++)
        {
            var a = Keys[i];
            var b = Keys[i + 1];
            // The strict comparison gives a time that falls on a key to the segment starting
            // there. Two keys at one time therefore make a jump: with (0, 0), (1, 5), (1, 8), (2,
            // 8), time 1 yields 8.
            if (t < b.T)
            {
                var span = b.T - a.T;
                var u = span <= 0 ? 1f : (t - a.T) / span;
                return a.V + (b.V - a.V) * Easing.Apply(a.Ease, u);
            }
        }
        return Keys[^1].V;
    }
}

public sealed class Keyframe
{
    public Keyframe() { }
    public Keyframe(float t, float v, string ease = "linear") { T = t; V = v; Ease = ease; }

    [JsonPropertyName("t")] public float T { get; set; }
    [JsonPropertyName("v")] public float V { get; set; }
    /// <summary>
    /// On the last key this has no effect, because no segment starts there.
    /// </summary>
    [JsonPropertyName("ease")] public string Ease { get; set; } = "linear";
}

public sealed class AnimationEventData
{
    [JsonPropertyName("time")] public float Time { get; set; }
    [JsonPropertyName("function")] public string Function { get; set; } = "OnAnimationNotified";
    [JsonPropertyName("value")] public string Value { get; set; } = "";
}

/// <summary>Easing curves by name.</summary>
public static class Easing
{
    public static float Apply(string? name, float u)
    {
        // Only the input is limited to 0..1. The back and elastic curves still return values
        // outside that range, so a track can pass its key values.
        u = Math.Clamp(u, 0f, 1f);
        const float c1 = 1.70158f, c3 = c1 + 1f;
        switch (name)
        {
            case null or "" or "linear": return u;
            case "step": return u < 1f ? 0f : 1f;
            case "inQuad": return u * u;
            case "outQuad": return 1 - (1 - u) * (1 - u);
            case "inOutQuad": return u < 0.5f ? 2 * u * u : 1 - MathF.Pow(-2 * u + 2, 2) / 2;
            case "inCubic": return u * u * u;
            case "outCubic": return 1 - MathF.Pow(1 - u, 3);
            case "inOutCubic": return u < 0.5f ? 4 * u * u * u : 1 - MathF.Pow(-2 * u + 2, 3) / 2;
            case "inSine": return 1 - MathF.Cos(u * MathF.PI / 2);
            case "outSine": return MathF.Sin(u * MathF.PI / 2);
            case "inOutSine": return -(MathF.Cos(MathF.PI * u) - 1) / 2;
            // Since c3 - c1 is 1, the curve ends at exactly 1, but it first dips below 0: about
            // -0.088 at u = 0.5.
            case "inBack": return c3 * u * u * u - c1 * u * u;
            case "outBack": return 1 + c3 * MathF.Pow(u - 1, 3) + c1 * MathF.Pow(u - 1, 2);
            case "outElastic":
                // The ends are returned as they are because the formula misses 1 slightly: at u =
                // 1 it would give about 1.0005.
                return u is 0 or 1 ? u : MathF.Pow(2, -10 * u) * MathF.Sin((u * 10 - 0.75f) * (2 * MathF.PI / 3)) + 1;
            case "outBounce": return OutBounce(u);
            default: return u;
        }
    }

    private static float OutBounce(float x)
    {
        const float n1 = 7.5625f, d1 = 2.75f;
        if (x < 1 / d1) return n1 * x * x;
        // The assignment shifts x before the second factor reads it, so the shifted value is
        // squared. For x = 0.5 it becomes about -0.045, and the result is about 0.766.
        if (x < 2 / d1) return n1 * (x -= 1.5f / d1) * x + 0.75f;
        if (x < 2.5 / d1) return n1 * (x -= 2.25f / d1) * x + 0.9375f;
        return n1 * (x -= 2.625f / d1) * x + 0.984375f;
    }
}
