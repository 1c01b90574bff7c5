/*
 * Checks FileStore against a real temporary folder: where files land, that writes replace whole
 * files and leave no temporary ones, and that names pointing outside the folder are refused. xUnit
 * creates a new instance of the class for each test, so each one starts with its own TempFolder,
 * which Dispose releases. The store's folder is a subfolder of it that the FileStore constructor
 * creates.
 */
using Trays.Platform.Storage;

namespace Trays.Platform.Tests;

public sealed class FileStoreTests : IDisposable
{
    readonly TempFolder _root = new();
    string Folder => Path.Combine(_root.Path, "data");

    public void Dispose() => _root.Dispose();

    [Fact]
    public void The_folder_is_made_for_its_user_only_and_paths_are_folder_slash_name()
    {
        var store = new FileStore(Folder);
        Assert.True(Directory.Exists(Folder));
        // The mode allows read, write and enter for the owner and nothing for others; the call is
        // not supported on Windows.
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(Folder));
        Assert.Equal(Path.GetFullPath(Folder) + "/img_photo_3", store.PathOf("img_photo_3"));
    }

    [Fact]
    public void A_written_file_reads_back_and_a_rewrite_replaces_it_leaving_no_temporary_file()
    {
        var store = new FileStore(Folder);
        Assert.False(store.Exists("avatar"));
        store.WriteAllBytes("avatar", new byte[] { 1, 2, 3, 4, 5 });
        Assert.True(store.Exists("avatar"));
        // One byte over five shows that the old tail is gone, not just overwritten at the start.
        store.WriteAllBytes("avatar", new byte[] { 9 });
        Assert.Equal(new byte[] { 9 }, store.ReadAllBytes("avatar"));
        store.WriteAllBytes("empty", Array.Empty<byte>());
        Assert.Empty(store.ReadAllBytes("empty"));
        // The listing would show a leftover temporary file; it is sorted because GetFiles promises
        // no order.
        Assert.Equal(new[] { "avatar", "empty" }, Directory.GetFiles(Folder).Select(Path.GetFileName).Order());
    }

    [Fact]
    public void A_write_that_cannot_land_reports_the_failure_and_leaves_no_temporary_file()
    {
        var store = new FileStore(Folder);
        Directory.CreateDirectory(Path.Combine(Folder, "lang_icon")); // the name is taken by a folder
        // ThrowsAny accepts subclasses of IOException, so the exact type may differ.
        Assert.ThrowsAny<IOException>(() => store.WriteAllBytes("lang_icon", new byte[] { 1, 2, 3 }));
        Assert.Equal(new[] { "lang_icon" }, Directory.GetFileSystemEntries(Folder).Select(Path.GetFileName));
        Assert.False(store.Exists("lang_icon"));
    }

    [Fact]
    public void Delete_removes_a_file_and_ignores_a_missing_one()
    {
        var store = new FileStore(Folder);
        store.WriteAllBytes("music_bk", new byte[] { 1 });
        store.Delete("music_bk");
        store.Delete("music_bk");
        Assert.False(store.Exists("music_bk"));
    }

    [Theory]
    [InlineData("")]
    [InlineData(".")]
    [InlineData("..")]
    [InlineData("../outside")]
    [InlineData("../../etc/passwd")]
    [InlineData("sub/file")]
    [InlineData("/tmp/absolute")]
    [InlineData("..\\outside")]
    [InlineData("nul\0byte")]
    public void Names_that_would_leave_the_folder_are_refused_by_every_operation(string name)
    {
        var store = new FileStore(Folder);
        // Counting entries from the root, one level above the store's folder, would reveal a file
        // made by a name such as ../outside. Assert.Throws below wants exactly ArgumentException,
        // not a subclass.
        var before = Directory.GetFileSystemEntries(_root.Path, "*", SearchOption.AllDirectories).Length;
        Assert.Throws<ArgumentException>(() => store.PathOf(name));
        Assert.Throws<ArgumentException>(() => store.WriteAllBytes(name, new byte[] { 1 }));
        Assert.Throws<ArgumentException>(() => store.ReadAllBytes(name));
        Assert.Throws<ArgumentException>(() => store.Exists(name));
        Assert.Throws<ArgumentException>(() => store.Delete(name));
        Assert.Equal(before, Directory.GetFileSystemEntries(_root.Path, "*", SearchOption.AllDirectories).Length);
    }

    /// <summary>
    /// One or two dots are refused above, yet three dots name a plain file and must pass.
    /// </summary>
    [Theory]
    [InlineData("lang_icon")]
    [InlineData("img_photo_12")]
    [InlineData("...")]
    [InlineData("name with spaces.png")]
    public void Ordinary_names_are_accepted(string name)
    {
        var store = new FileStore(Folder);
        store.WriteAllBytes(name, new byte[] { 7 });
        Assert.True(File.Exists(Path.Combine(Folder, name)));
    }

    [Fact]
    public void Files_written_through_the_runtime_survive_a_restart()
    {
        var folder = Path.Combine(_root.Path, "app");
        // The first host is disposed before the second opens the same folder, so the bytes have to
        // come from disk.
        using (var host = new Hosting.HeadlessHost(folder))
            host.Runtime.Files.WriteAllBytes("img_photo_0", new byte[] { 1, 2 });
        using (var host = new Hosting.HeadlessHost(folder))
            Assert.Equal(new byte[] { 1, 2 }, host.Runtime.Files.ReadAllBytes("img_photo_0"));
    }
}
