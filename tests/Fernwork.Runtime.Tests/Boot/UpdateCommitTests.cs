namespace Fernwork.Runtime.Tests.Boot;

/// <summary>
/// The commit on its own: whether a file stood at each target may be known from when it was staged
/// (the update's path) or looked up at the commit; either way a commit that fails puts back exactly
/// what was there, and one that succeeds leaves exactly the new files.
/// </summary>
public sealed class UpdateCommitTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "fernwork-commit-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_root)) Directory.Delete(_root, true);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, false)]
    [InlineData(true, true)]
    [InlineData(false, true)]
    public void A_commit_moves_every_file_in_or_puts_back_every_old_one(bool knownWhenStaged, bool recordsFail)
    {
        var data = Path.Combine(_root, "data");
        Directory.CreateDirectory(Path.Combine(data, "assetbundles"));
        File.WriteAllText(Path.Combine(data, "assetbundles", "old"), "old-v1");
        File.WriteAllText(Path.Combine(data, "files.json"), "v1-list");
        var staging = StagingFolder.Prepare(data);
        var files = new List<UpdateCommit.StagedFile>();
        foreach (var (name, existed) in new[] { ("old", true), ("new", false), ("sub/newer", false) })
        {
            var staged = Path.Combine(staging, name.Replace('/', '_') + ".part");
            File.WriteAllText(staged, name + "-v2");
            var target = Path.Combine(data, "assetbundles", name);
            files.Add(new UpdateCommit.StagedFile("assetbundles/" + name, target, staged, knownWhenStaged ? existed : null));
        }
        // A folder where the version record goes makes the last step of the commit fail.
        if (recordsFail) Directory.CreateDirectory(Path.Combine(data, "version.json"));

        if (recordsFail)
        {
            var failure = Assert.Throws<UpdateCommit.Failure>(() => UpdateCommit.Apply(data, files, "v2-list", "v2-version"));
            Assert.True(failure.Records);
            Assert.Equal("old-v1", File.ReadAllText(Path.Combine(data, "assetbundles", "old")));
            Assert.False(File.Exists(Path.Combine(data, "assetbundles", "new")));
            Assert.False(File.Exists(Path.Combine(data, "assetbundles", "sub", "newer")));
            Assert.Equal("v1-list", File.ReadAllText(Path.Combine(data, "files.json")));
        }
        else
        {
            UpdateCommit.Apply(data, files, "v2-list", "v2-version");
            foreach (var name in new[] { "old", "new", "sub/newer" })
                Assert.Equal(name + "-v2", File.ReadAllText(Path.Combine(data, "assetbundles", name)));
            Assert.Equal("v2-list", File.ReadAllText(Path.Combine(data, "files.json")));
            Assert.Equal("v2-version", File.ReadAllText(Path.Combine(data, "version.json")));
            Assert.False(File.Exists(Path.Combine(staging, UpdateCommit.JournalName)));
        }
    }
}
