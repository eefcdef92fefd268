using System.Text;
using Feria.TestContentServer;
using Feria.TestFaultServer;
using Xunit.Abstractions;

namespace Feria.Desktop.Tests;

/// <summary>
/// Product pictures that are small to send and huge once decoded, shown by the real program headless in a child
/// process: each is decoded at the size a frame can show it, so the program's memory stays bounded however many come.
/// </summary>
public sealed class ProductPictureMemoryTests(ITestOutputHelper output)
{
    private const long MemoryBound = 1L << 30;

    [Fact]
    public void Forty_product_pictures_of_8192_by_6000_are_all_shown_in_the_gallery_with_the_program_under_1_GB()
    {
        // A PNG of about 150 KB that decodes to 196 MB; at full size forty of them took the program past 6 GB.
        const int count = 40;
        var picture = HostileBodies.HugePng(8192, 6000);
        using var server = new FaultServer { Fallback = new Response(200, picture) };
        var document = new StandDocument
        {
            IdTarget = "c-51",
            Products = Enumerable.Range(1, count).Select(i => ($"p{i}", server.Url($"/p/{i}.png"), $"Producto {i}")).ToList(),
        }.ToJson();
        server.Serve("/envio.php", "ok"u8.ToArray());
        server.Serve("/kardex.php", Encoding.UTF8.GetBytes(document), headers: ("Content-Type", "application/json"));
        // The gallery is opened and gone through to its last picture: each press shows the next product's sprite.
        var forward = string.Join(",\n", Enumerable.Repeat("""  {"at": 40, "call": "Actions.NextProduct"}""", count - 1));

        // The gallery is opened once every picture is stored, however long a loaded machine takes over them.
        var stored = string.Join(", ", Enumerable.Range(1, count).Select(i => $"\"Prodcuts/{i}.png\""));
        using var run = HeadlessFeria.Play($$$"""
            {"until": 42, "steps": [
              {"at": 0.3, "press": "StandScan/ScanHint"},
              {"at": 0.5, "recognise": {"name": "Café Olé", "id": "c-51", "rating": 3}},
              {"at": 39, "wait": {"stored": [{{{stored}}}]}},
              {"at": 39.5, "call": "Actions.OpenProductsScreen"},
            {{{forward}}},
              {"at": 41, "expect": {"shown": ["StandGallery/Products"], "hidden": ["StandGallery/Products/BtnNext"],
                                    "text": {"StandGallery/Products/ProductName": "Producto {{{count}}}"},
                                    "file": {"ServerMessageProd": "Ok"}} }
            ]}
            """, server.BaseAddress);

        output.WriteLine($"peak memory of the program: {run.PeakMemory / (1024 * 1024)} MB, {server.TotalRequests} requests answered");
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Equal(count, Directory.GetFiles(Path.Combine(run.DataFolder, "Prodcuts")).Length);
        Assert.True(run.PeakMemory < MemoryBound, run.ToString());
    }
}
