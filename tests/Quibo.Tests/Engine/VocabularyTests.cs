/*
 * Pins the share text, the numbers behind two enums and the shared picture's location, so a change
 * to any of them fails here. Only the path test builds a host; the others need no engine.
 */
using Quibo.Engine;

namespace Quibo.Tests.Engine;

public sealed class VocabularyTests
{
    [Theory]
    [InlineData(0, "アヒルとかもを0匹仕分けたよ！\n\n#Quibo")]
    [InlineData(1234, "アヒルとかもを1234匹仕分けたよ！\n\n#Quibo")]
    [InlineData(-3, "アヒルとかもを-3匹仕分けたよ！\n\n#Quibo")]
    public void Share_text_formats_plain_decimal(int count, string expected) =>
        Assert.Equal(expected, GameConst.ShareText(count));

    [Fact]
    public void Direction_values_are_the_contract()
    {
        // Zero is Up, so a default DirectionType means Up and not None.
        Assert.Equal(DirectionType.Up, (DirectionType)0);
        Assert.Equal(int.MinValue, (int)DirectionType.None);
        Assert.Equal(-1, (int)DirectionType.Left);
        Assert.Equal(8, (int)SeKey.DuckVoice3);
    }

    [Fact]

    public void Shared_file_path_lies_in_the_data_folder()
    {
        var folder = Path.Combine(Path.GetTempPath(), "quibo-paths-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The using ends with the try block, so the host is disposed before finally deletes
            // its folder.
            using var host = new HeadlessHost(new EngineOptions { Paths = new AppPaths(folder) });
            var path = GameConst.SharedFilePath;
            Assert.EndsWith("shared_picture.png", path);
            Assert.StartsWith(host.Engine.Paths.PersistentDataPath, path);
        }
        finally { Directory.Delete(folder, recursive: true); }
    }
}
