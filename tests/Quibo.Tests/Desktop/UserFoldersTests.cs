using Quibo.Engine;

namespace Quibo.Tests.Desktop;

public sealed class UserFoldersTests
{
    private const string Home = "/home/player";

    [Theory]
    // What xdg-user-dirs writes on a Japanese desktop.
    [InlineData("# This file is written by xdg-user-dirs-update\nXDG_DESKTOP_DIR=\"$HOME/デスクトップ\"\nXDG_PICTURES_DIR=\"$HOME/ピクチャ\"\n", "/home/player/ピクチャ")]
    [InlineData("XDG_PICTURES_DIR=\"/data/photos/\"", "/data/photos")]
    [InlineData("  XDG_PICTURES_DIR = \"$HOME/My \\\"Pics\\\"\"  ", "/home/player/My \"Pics\"")]
    [InlineData("XDG_PICTURES_DIR=\"$HOME\"", "/home/player")]
    // The last line for the key wins.
    [InlineData("XDG_PICTURES_DIR=\"$HOME/a\"\nXDG_PICTURES_DIR=\"$HOME/b\"", "/home/player/b")]
    // Forms the format does not allow are not guessed at.
    [InlineData("XDG_PICTURES_DIR=$HOME/Pictures", null)]
    [InlineData("XDG_PICTURES_DIR=\"Pictures\"", null)]
    [InlineData("XDG_PICTURES_DIR=\"${HOME}/Pictures\"", null)]
    [InlineData("# XDG_PICTURES_DIR=\"$HOME/old\"\nXDG_MUSIC_DIR=\"$HOME/Music\"", null)]
    [InlineData("", null)]
    public void The_pictures_folder_is_read_from_user_dirs_as_the_desktop_writes_it(string text, string? expected)
    {
        Assert.Equal(expected, UserFolders.ParseUserDirs(text.Replace("\r", ""), UserFolders.PicturesKey, Home));
    }
}
