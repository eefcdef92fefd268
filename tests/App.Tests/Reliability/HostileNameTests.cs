using CsCheck;
using Feria.App.Stand;
using Feria.App.Tests.Support;
using Feria.TestFaultServer;
using Xunit.Abstractions;

namespace Feria.App.Tests.Reliability;

/// <summary>
/// Picture addresses whose last segment tries to climb out of the picture folders or to be no file name at all:
/// every picture is stored inside its folder (under a hashed name where its own is no plain file name) or not at all,
/// and no file is written anywhere else in the whole temporary tree of the run.
/// </summary>
[Collection(AppStaticsCollection.Name)]
public sealed class HostileNameTests : IDisposable
{
    private readonly ITestOutputHelper _output;
    private readonly AppTestRuntime _t;
    private readonly FaultServer _server = new() { Fallback = new Response(200, TestPictures.Png(9, 7)) };
    private readonly HashSet<string> _before;
    private Actions _a;

    public HostileNameTests(ITestOutputHelper output)
    {
        _output = output;
        AppTestRuntime.ResetStatics();
        _t = new AppTestRuntime();
        _a = _t.LoadScanScene();
        _before = Snapshot();
    }

    public static TheoryData<PictureKind> Kinds() => new(Enum.GetValues<PictureKind>());

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Each_hostile_name_is_stored_inside_its_folder_or_not_at_all_and_later_served_from_there(PictureKind kind)
    {
        var stored = new List<string>();
        foreach (var name in HostileNames.All)
        {
            _a = _t.LoadScanScene();
            File.Delete(_t.Data(StatusFile(kind)));
            Request(kind, _server.BaseAddress + "/h/" + name);
            _t.StepUntilIdle();
            var status = File.Exists(_t.Data(StatusFile(kind))) ? File.ReadAllText(_t.Data(StatusFile(kind))) : null;
            var file = Folder(kind) + "/" + PictureFileName.StoredName(name);
            if (status == "Ok")
            {
                Assert.True(File.Exists(file), $"The picture of \"{Escape(name)}\" was not stored as {file}.");
                stored.Add(file);
            }
            else
            {
                Assert.False(File.Exists(file));
            }
        }
        _output.WriteLine($"{kind}: {HostileNames.All.Length} names tried, {stored.Distinct().Count()} stored inside the folder, the others refused by the HTTP layer or skipped.");
        Assert.Equal(stored.Distinct().Order(), Directory.GetFiles(Folder(kind)).Order());
        Assert.Empty(Directory.GetFiles(Folder(kind), ".*"));
        Assert.Empty(WrittenElsewhere());

        // Stored under those names, the pictures are found again there: no request goes out for them.
        var requests = _server.TotalRequests;
        foreach (var name in HostileNames.All.Where(n => stored.Contains(Folder(kind) + "/" + PictureFileName.StoredName(n))))
        {
            _a = _t.LoadScanScene();
            Request(kind, _server.BaseAddress + "/h/" + name);
            _t.StepUntilIdle();
        }
        Assert.Equal(requests, _server.TotalRequests);
        Assert.Empty(_t.Errors);
    }

    [Fact]
    public void Hundreds_of_generated_names_never_write_outside_the_product_folder()
    {
        var pieces = Gen.OneOf("..", ".", "\\", "%2e", "%2f", "%00", "\0", "\t", "\n", "\u001b", "~", " ", "a", "ñ", "😀", "\ud800", ":", "*", "?", "CON", ".png");
        var names = pieces.Array[0, 40].Select(p => string.Concat(p))
            .SelectMany(n => Gen.Int[0, 9].Select(pad => pad == 0 ? n + new string('x', 300) : n));
        var tried = 0;
        names.Sample(name =>
        {
            _a.DownloadProduct(_server.BaseAddress + "/g/" + name);
            tried++;
            if (tried % 20 == 0) _t.StepUntilIdle();
        }, iter: 400, threads: 1);
        _t.StepUntilIdle();
        var folder = Folder(PictureKind.Product);
        _output.WriteLine($"{tried} generated names tried, {Directory.GetFiles(folder).Length} pictures stored inside the folder.");
        Assert.All(Directory.GetFiles(folder), f => Assert.True(PictureFileName.IsPlain(Path.GetFileName(f)), f));
        Assert.Empty(WrittenElsewhere());
        Assert.Empty(_t.Errors);
    }

    // Files new since the start that are neither directly inside a picture folder nor a status file: anything a name
    // made the app write elsewhere in the run's temporary tree.
    private List<string> WrittenElsewhere()
    {
        var pictureFolders = new[] { Folder(PictureKind.Stand) + "/", Folder(PictureKind.Product) + "/" };
        var statusFiles = new[] { _t.Data(Actions.StandStatusFile), _t.Data(Actions.ProductStatusFile) };
        return Snapshot().Except(_before)
            .Where(f => !statusFiles.Contains(f))
            .Where(f => !pictureFolders.Any(p => f.StartsWith(p, StringComparison.Ordinal) && !f[p.Length..].Contains('/')))
            .ToList();
    }

    private HashSet<string> Snapshot() => Directory.EnumerateFiles(_t.Folder, "*", SearchOption.AllDirectories).ToHashSet(StringComparer.Ordinal);

    private void Request(PictureKind kind, string address)
    {
        switch (kind)
        {
            case PictureKind.Stand: _a.DownloadStand(address); break;
            case PictureKind.Logo: _a.DownloadLogo(address); break;
            default: _a.DownloadProduct(address); break;
        }
    }

    private string Folder(PictureKind kind) => _t.Data(kind == PictureKind.Product ? _a.dirProd : _a.dirImage);

    private static string StatusFile(PictureKind kind) => kind == PictureKind.Product ? Actions.ProductStatusFile : Actions.StandStatusFile;

    private static string Escape(string name) => string.Concat(name.Select(c => char.IsControl(c) || char.IsSurrogate(c) ? $"\\u{(int)c:x4}" : c.ToString()));

    public void Dispose()
    {
        _t.Dispose();
        _server.Dispose();
    }
}
