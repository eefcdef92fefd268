using System.Diagnostics;
using System.Globalization;
using Feria.App;
using Feria.App.Stand;
using Feria.Engine.Hosting;
using Feria.Engine.Logging;
using Feria.Engine.Storage;
using Feria.Reliability.Child;

// Two jobs for the kill tests, each started by a test and killed by it:
//   download DATA STORE ADDRESS   the scan scene headless, requesting the stand picture at ADDRESS; prints the
//                                 progress read-out as it changes, then what was shown and stored
//   writes FOLDER FIRST           writes the key-value store and two stored files over and over, from version FIRST
//                                 on, printing "wrote N" after each whole round
switch (args)
{
    case ["download", var data, var store, var address]:
        return Download(data, store, address);
    case ["writes", var folder, var first]:
        return Writes(folder, long.Parse(first, CultureInfo.InvariantCulture));
    default:
        Console.Error.WriteLine("usage: feria-reliability-child download DATA STORE ADDRESS | writes FOLDER FIRST");
        return 2;
}

static int Download(string data, string store, string address)
{
    using var runtime = new Runtime(new RuntimeOptions { DataFolder = data, StoreFile = store, LogToConsole = false });
    runtime.Log.LineWritten += line =>
    {
        if (line.Level == LogLevel.Error) Console.WriteLine("failure " + line.Text.Split('\n')[0]);
    };
    AppComponents.Register(runtime.Scenes.ComponentTypes);
    var host = new HeadlessHost(runtime, 1.0 / 60);
    var scene = runtime.Scenes.LoadImmediately(0);
    host.Step();
    var controller = scene.FindOne<Actions>(includeHidden: true)!;
    controller.DownloadStand(address);
    var shown = "";
    var clock = Stopwatch.StartNew();
    while (scene.Routines.Count > 0 && clock.Elapsed < TimeSpan.FromMinutes(2))
    {
        host.Step();
        if (controller.txtLoader.Content != shown)
        {
            shown = controller.txtLoader.Content;
            Console.WriteLine("read-out " + shown);
        }
        Thread.Sleep(5);
    }
    var sprite = controller.virtualStandImg.Sprite;
    Console.WriteLine("shown " + (sprite is null ? "nothing" : $"{sprite.Texture.Width}x{sprite.Texture.Height}"));
    var status = data + "/" + Actions.StandStatusFile;
    Console.WriteLine("status " + (File.Exists(status) ? File.ReadAllText(status) : "(none)"));
    return 0;
}

static int Writes(string folder, long first)
{
    Directory.CreateDirectory(folder);
    var store = new KeyValueStore(Path.Combine(folder, "store.json"), new Log { ToConsole = false });
    Console.WriteLine("ready");
    for (var version = first; ; version++)
    {
        store.SetInt("version", (int)version);
        store.SetInt("negative", -(int)version);
        AtomicFile.WriteAllBytes(Path.Combine(folder, "picture.png"), VersionedContent.Picture(version));
        AtomicFile.WriteAllText(Path.Combine(folder, "ServerMessage"), VersionedContent.Status(version));
        Console.WriteLine("wrote " + version);
    }
}
