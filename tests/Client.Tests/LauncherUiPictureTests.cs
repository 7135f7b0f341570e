/*
 * Checks how ShowImageStore keeps the login picture: a file in its folder plus a preference that
 * names it. The two must agree, so the preference may name only a file that was written in full,
 * and a name that leads out of the folder is refused both when saving and when loading.
 */
using Engine;

namespace Client.Tests;

public sealed class LauncherUiPictureTests
{
    /// <summary>
    /// Builds the writer that Save calls with the target stream.
    /// </summary>
    private static Action<Stream> Bytes(params byte[] data) => s => s.Write(data);

    /// <summary>
    /// Covers parent folders, both kinds of slash, an absolute path, a drive prefix and a blank
    /// name. The refusal must come before the writer is called and must leave an error in the log.
    /// </summary>
    [Theory]
    [InlineData("../evil")]
    [InlineData("..")]
    [InlineData("a/b")]
    [InlineData("a\\b")]
    [InlineData("/etc/passwd")]
    [InlineData("C:evil")]
    [InlineData(" ")]
    public void NamesThatLeaveTheFolderAreRefused(string name)
    {
        using var engine = new LauncherUiTestEngine();
        var written = false;
        Assert.False(ShowImageStore.Save(name, _ => written = true));
        Assert.False(written);
        Assert.False(Preferences.HasKey(LoginLoadingUI.ShowImageKey));
        Assert.Contains(engine.Log.Lines, l => l.Type == LogType.Error && l.Message.Contains("refused"));
    }

    [Fact]
    public void SavedPictureIsNamedInThePreferenceAfterItIsWritten()
    {
        using var engine = new LauncherUiTestEngine();
        Assert.True(ShowImageStore.Save("spring", Bytes(1, 2, 3)));
        Assert.Equal("spring.jpg", Preferences.GetString(LoginLoadingUI.ShowImageKey));
        Assert.Equal(new byte[] { 1, 2, 3 }, File.ReadAllBytes(ShowImageStore.PathOf("spring.jpg")));
    }

    /// <summary>
    /// The first row overwrites the stored picture under its own name, the second saves under a new
    /// one. In both cases the old bytes and the old preference must survive.
    /// </summary>
    [Theory]
    [InlineData("spring")]
    [InlineData("summer")]
    public void FailedWriteKeepsTheOldPictureAndPreference(string newName)
    {
        using var engine = new LauncherUiTestEngine();
        Assert.True(ShowImageStore.Save("spring", Bytes(1, 2, 3)));
        Assert.False(ShowImageStore.Save(newName, s =>
        {
            // Two bytes are written before the failure, so a half-written file would show up in
            // the checks below.
            s.Write(new byte[] { 9, 9 });
            throw new IOException("disk full");
        }));
        Assert.Equal("spring.jpg", Preferences.GetString(LoginLoadingUI.ShowImageKey));
        Assert.Equal(new byte[] { 1, 2, 3 }, File.ReadAllBytes(ShowImageStore.PathOf("spring.jpg")));
        // A single file shows that the failed save left no partial or temporary file behind.
        Assert.Single(Directory.GetFiles(ShowImageStore.Folder()));
    }

    /// <summary>
    /// The stored preference is checked again on loading, as it could hold a path. A plain name
    /// whose file is missing also gives null, not an exception.
    /// </summary>
    [Fact]
    public void StoredNameThatIsNoPlainFileIsNotRead()
    {
        using var engine = new LauncherUiTestEngine();
        Preferences.SetString(LoginLoadingUI.ShowImageKey, "../../secret.jpg");
        Assert.Null(ShowImageStore.LoadSprite());
        Preferences.SetString(LoginLoadingUI.ShowImageKey, "missing.jpg");
        Assert.Null(ShowImageStore.LoadSprite());
    }

    /// <summary>
    /// The first call has neither a name nor a texture, the second lacks only the texture. Neither
    /// may set the preference.
    /// </summary>
    [Fact]
    public void SaveShowImageIgnoresEmptyNamesAndMissingTextures()
    {
        using var engine = new LauncherUiTestEngine();
        LoginLoadingUI.SaveShowImage("", null);
        LoginLoadingUI.SaveShowImage("x", null);
        Assert.False(Preferences.HasKey(LoginLoadingUI.ShowImageKey));
    }
}
