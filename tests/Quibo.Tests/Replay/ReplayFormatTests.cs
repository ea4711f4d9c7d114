/*
 * Pins down the recorded-round format: the draws a seed gives, the bird table built into the
 * rules, and the bytes a replay is encoded to. Sample wraps the items a test passes in a fixed
 * header, and the tests send the result through Encode and Decode. Flip and Recheck make damaged
 * copies of the encoded bytes, and the reason for refusal is read from the Error of the exception
 * that Decode throws.
 */
using System.Numerics;
using Quibo.Engine;
using Quibo.Rules;

namespace Quibo.Tests.Replay;

public sealed class ReplayFormatTests
{
    [Fact]
    public void A_seed_gives_the_same_draws_everywhere_and_the_seed_is_bound_to_player_and_nonce()
    {
        // Fixed values: a change here changes every recorded round and needs a new rules version.
        var r = new RoundRandom(42);
        Assert.Equal(new[] { 0.413701653f, 0.9697873f, 0.00398397446f }, new[] { r.Value(), r.Value(), r.Value() });
        Assert.Equal(RoundRandom.SeedFor("A", 1), RoundRandom.SeedFor("A", 1));
        Assert.NotEqual(RoundRandom.SeedFor("A", 1), RoundRandom.SeedFor("B", 1));
        Assert.NotEqual(RoundRandom.SeedFor("A", 1), RoundRandom.SeedFor("A", 2));

        var s = new RoundRandom(7);
        // Three slots also check that the upper bound is exclusive, since a draw of 3 would index
        // past the array. Even draws give about 10,000 per slot, with 500 allowed either way. The
        // seed is fixed, so the counts do not vary between runs.
        var seen = new int[3];
        for (var i = 0; i < 30_000; i++) seen[s.Range(0, 3)]++;
        Assert.All(seen, n => Assert.InRange(n, 9_500, 10_500));
        // An empty range gives back its lower bound instead of throwing.
        Assert.Equal(5, s.Range(5, 5));
    }

    [Fact]
    public void The_game_s_bird_list_is_the_one_built_into_the_rules()
    {
        var content = DuckData.LoadAll(new Resources(AppPaths.DefaultContentRoot()));
        Assert.NotEmpty(content);
        // The table takes only id, type and rate, so other fields of the content cannot affect the
        // comparison. An edit to the content that moves the fingerprint has to be matched in
        // BirdTable.Game.
        var table = new BirdTable(content.Select(d => new BirdEntry(d.DuckId, d.DuckType, d.Rate)));
        Assert.Equal(BirdTable.Game.Fingerprint, table.Fingerprint);
    }

    /// <summary>
    /// The seed is derived from the same player and nonce the replay carries, so keep the three in
    /// step.
    /// </summary>
    private static RoundReplay Sample(params ReplayItem[] items) => new()
    {
        Mode = PlayMode.LimitedTime, Nonce = 0x1122334455667788, Seed = RoundRandom.SeedFor("P1", 0x1122334455667788),
        BirdTableFingerprint = 99, ScreenWidth = 1080, ScreenHeight = 1920, ClaimedCount = 12, TraceDigest = 0xABCDEF, PlayerId = "P1",
        Items = items,
    };

    [Fact]
    public void Every_item_survives_encoding_exactly_whole_pixels_or_not()
    {
        var original = Sample(
            new ReplayItem(ReplayItemKind.Tick, 17, 40),
            new ReplayItem(ReplayItemKind.ListenerInit),
            new ReplayItem(ReplayItemKind.Tick, 16),
            new ReplayItem(ReplayItemKind.DragBegin, Position: new Vector2(545, 960), Press: new Vector2(540, 960), Path: [new(541, 961), new(543, 960)]),
            new ReplayItem(ReplayItemKind.Drag, Position: new Vector2(545, 960), Press: new Vector2(540, 960)),
            new ReplayItem(ReplayItemKind.PlayStart),
            new ReplayItem(ReplayItemKind.Drag, Position: new Vector2(700.25f, -0f), Press: new Vector2(540, 960)),
            new ReplayItem(ReplayItemKind.Drag, Position: new Vector2(701, 3), Press: new Vector2(12.5f, 960)),
            new ReplayItem(ReplayItemKind.DragBegin, Position: new Vector2(10, 20), Press: new Vector2(4.5f, 20), Path: [new(5.25f, 20)]),
            new ReplayItem(ReplayItemKind.DragEnd, Position: new Vector2(702, 4), Press: new Vector2(540, 960)),
            new ReplayItem(ReplayItemKind.Tick, 333, 3),
            new ReplayItem(ReplayItemKind.Tick, 0));
        var decoded = RoundReplay.Decode(original.Encode());
        // A record compares Path by reference, and decoding builds a new list. The path is
        // therefore taken out and compared as joined text, with a missing path equal to an empty
        // one.
        static object Flat(ReplayItem i) => (i with { Path = null }, string.Join(";", i.Path ?? []));
        Assert.Equal(original.Items.Select(Flat), decoded.Items.Select(Flat));
        // Negative zero equals zero, so the comparison above would not notice a lost sign.
        Assert.True(float.IsNegative(decoded.Items[6].Position.Y));
        // The drag's path is as long as the engine keeps it.
        Assert.Equal(Quibo.Engine.EventSystem.MaxPathLength, FlickRecognizer.MaxPathLength);
        Assert.Equal((original.Mode, original.Nonce, original.Seed, original.BirdTableFingerprint, original.ClaimedCount, original.TraceDigest, original.PlayerId, original.ScreenHeight),
            (decoded.Mode, decoded.Nonce, decoded.Seed, decoded.BirdTableFingerprint, decoded.ClaimedCount, decoded.TraceDigest, decoded.PlayerId, decoded.ScreenHeight));
        // Ticks carry a repeat count that is 1 when left out: 40 + 1 + 3 + 1 = 45 frames.
        Assert.Equal(45, decoded.FrameCount);
    }

    [Fact]
    public void Damaged_replays_are_refused_by_name()
    {
        var bytes = Sample(new ReplayItem(ReplayItemKind.Tick, 17, 100)).Encode();
        string Refusal(byte[] b) => Assert.Throws<ReplayFormatException>(() => RoundReplay.Decode(b)).Error;

        // The cut of 19 bytes takes the 16-byte checksum and the last three bytes of content. With
        // a matching checksum put back, only the missing content is left to refuse.
        Assert.Equal("ReplayTruncated", Refusal(Recheck(bytes[..^19])));
        // The checksum fills the last 16 bytes, so this changes content just ahead of it.
        Assert.Equal("ReplayCorrupt", Refusal(Flip(bytes, bytes.Length - 20)));
        Assert.Equal("ReplayCorrupt", Refusal(Flip(bytes, 30)));
        Assert.Equal("ReplayMalformed", Refusal([1, 2, 3]));
        Assert.Equal("ReplayTooLarge", Refusal(new byte[RoundReplay.MaxEncodedBytes + 1]));
        var future = (byte[])bytes.Clone();
        // The checksum is not renewed here, yet the answer names the format: byte 4 is judged
        // before the checksum is.
        future[4] = 9;
        Assert.Equal("ReplayFormatUnknown", Refusal(future));
    }

    private static byte[] Flip(byte[] bytes, int at)
    {
        var copy = (byte[])bytes.Clone();
        copy[at] ^= 0x40;
        return copy;
    }

    // A cut replay with a fresh checksum, as a forger would make it: still refused, for its content.
    private static byte[] Recheck(byte[] withoutHash)
    {
        var hash = System.Security.Cryptography.SHA256.HashData(withoutHash);
        return [.. withoutHash, .. hash[..16]];
    }
}
