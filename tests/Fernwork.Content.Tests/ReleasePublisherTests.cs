using System.Text.Json.Nodes;
using Fernwork.Runtime.Boot;

namespace Fernwork.Content.Tests;

public sealed class ReleasePublisherTests
{
    private const string Platform = "rq5_test/android";

    [Fact]
    public void Keygen_writes_an_owner_only_private_key_and_a_one_line_public_key_and_never_replaces_them()
    {
        using var f = new ContentFixture();
        var dir = Path.Combine(f.Root, "keys");
        var line = ReleaseKeys.Generate(dir);

        var keyFile = Path.Combine(dir, ReleaseKeys.PrivateKeyFile);
        if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(keyFile));
        Assert.StartsWith("-----BEGIN PRIVATE KEY-----", File.ReadAllText(keyFile));
        Assert.Equal(line + "\n", File.ReadAllText(Path.Combine(dir, ReleaseKeys.PublicKeyFile)));
        Assert.NotNull(ReleaseSignature.ParsePublicKey(line, out _));
        using (var key = ReleaseKeys.Load(keyFile)) Assert.Equal(line, ReleaseSignature.FormatPublicKey(key.PublicKey));

        var before = File.ReadAllBytes(keyFile);
        Assert.Throws<IOException>(() => ReleaseKeys.Generate(dir));
        Assert.Equal(before, File.ReadAllBytes(keyFile));
    }

    [Fact]
    public void A_signed_publish_signs_the_exact_bytes_of_each_record_and_lists_sha256()
    {
        using var f = new ContentFixture();
        var built = f.Build();
        Assert.True(built.Success, string.Join("; ", built.Errors));
        ReleaseKeys.Generate(Path.Combine(f.Root, "keys"));
        using var key = ReleaseKeys.Load(Path.Combine(f.Root, "keys", ReleaseKeys.PrivateKeyFile));
        var releases = Path.Combine(f.Root, "releases");

        var published = ReleasePublisher.Publish(built.ServerFolder, releases, key);

        var tree = Path.Combine(releases, Platform);
        var records = new[] { "version.json", $"files_{published.Resver}.json", "onlineupdate.txt" };
        foreach (var record in records)
        {
            var bytes = File.ReadAllBytes(Path.Combine(tree, record));
            var sig = File.ReadAllBytes(Path.Combine(tree, record + ReleaseSignature.Extension));
            Assert.True(ReleaseSignature.Verify(key.PublicKey, bytes, sig), record);
            var altered = bytes.Append((byte)' ').ToArray();
            Assert.False(ReleaseSignature.Verify(key.PublicKey, altered, sig), record + " with one more byte");
        }

        var listBytes = File.ReadAllBytes(Path.Combine(tree, records[1]));
        var list = JsonRecordIO.Parse<JsonFileInfo>(System.Text.Encoding.UTF8.GetString(listBytes));
        Assert.NotEmpty(list.bundleList);
        foreach (var entry in list.bundleList)
            Assert.Equal(ReleaseSignature.Sha256Hex(File.ReadAllBytes(Path.Combine(tree, entry.name))), entry.sha256);
        var version = JsonNode.Parse(File.ReadAllText(Path.Combine(tree, "version.json")))!;
        Assert.Equal(ReleaseSignature.Sha256Hex(listBytes), (string)version[ReleaseSignature.FilesPinKey]!);
        Assert.Equal(ReleaseSignature.Sha256Hex(File.ReadAllBytes(Path.Combine(tree, "onlineupdate.txt"))), (string)version[ReleaseSignature.OnlineUpdatePinKey]!);

        // Once a tree is signed, an unsigned publish would lock its clients out: refused, tree untouched.
        var versionBefore = File.ReadAllBytes(Path.Combine(tree, "version.json"));
        Assert.Throws<InvalidOperationException>(() => ReleasePublisher.Publish(built.ServerFolder, releases));
        Assert.Equal(versionBefore, File.ReadAllBytes(Path.Combine(tree, "version.json")));

        // The same build again adds no version and writes nothing.
        var before = Snapshot(releases);
        var again = ReleasePublisher.Publish(built.ServerFolder, releases, key);
        Assert.Equal((true, published.Resver, 0), (again.NothingChanged, again.Resver, again.FilesCopied));
        Assert.Equal(before, Snapshot(releases));

        // A key other than the tree's signs it again as a new version.
        ReleaseKeys.Generate(Path.Combine(f.Root, "keys2"));
        using var other = ReleaseKeys.Load(Path.Combine(f.Root, "keys2", ReleaseKeys.PrivateKeyFile));
        Assert.Equal((false, published.Resver + 1), (ReleasePublisher.Publish(built.ServerFolder, releases, other) is var r ? (r.NothingChanged, r.Resver) : default));
    }

    private static string[] Snapshot(string root) =>
        [.. Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal)
            .Select(p => p + " " + File.GetLastWriteTimeUtc(p).Ticks + " " + ReleaseSignature.Sha256Hex(File.ReadAllBytes(p)))];

    [Fact]
    public void An_unsigned_publish_writes_no_signatures()
    {
        using var f = new ContentFixture();
        var built = f.Build();
        var releases = Path.Combine(f.Root, "releases");
        ReleasePublisher.Publish(built.ServerFolder, releases);
        Assert.Empty(Directory.EnumerateFiles(releases, "*" + ReleaseSignature.Extension, SearchOption.AllDirectories));
    }

    [Theory]
    [InlineData("{bad")]
    [InlineData("[1]")]
    [InlineData("{\"resver\":\"two\"}")]
    public void A_tree_whose_version_record_cannot_be_read_is_named_and_left_as_it_was(string previous)
    {
        using var f = new ContentFixture();
        var built = f.Build();
        var releases = Path.Combine(f.Root, "releases");
        ReleasePublisher.Publish(built.ServerFolder, releases);
        var tree = Path.Combine(releases, "rq5_test", "android");
        File.WriteAllText(Path.Combine(tree, "version.json"), previous);
        var before = Directory.GetFiles(tree, "*", SearchOption.AllDirectories).Order().ToArray();
        var e = Assert.Throws<InvalidDataException>(() => ReleasePublisher.Publish(built.ServerFolder, releases));
        Assert.Contains(Path.Combine(tree, "version.json"), e.Message);
        Assert.Equal(previous, File.ReadAllText(Path.Combine(tree, "version.json")));
        Assert.Equal(before, Directory.GetFiles(tree, "*", SearchOption.AllDirectories).Order().ToArray());
    }
}
