using Feria.App.Content;
using Feria.App.Tests.Tracking;
using Feria.TestFaultServer;

namespace Feria.App.Tests.Content;

/// <summary>
/// On the real scan scene, a result with metadata makes two lookups; against a content service that drops its
/// connections, every post and every document request of them goes out once (a document request that met the end of
/// a kept connection before any answer once more, on a new connection, never a third time), and each failure is
/// logged as the lookup exchange says.
/// </summary>
[Collection(AppStaticsCollection.Name)]
public sealed class SentOnceLookupTests
{
    public static TheoryData<string, bool> Faults()
    {
        var data = new TheoryData<string, bool> { { "every connection dropped before its request is read", false } };
        foreach (var fault in new[] { "document dropped after it is read", "document reset after it is read", "document cut mid-answer" })
        {
            data.Add(fault, false);
            data.Add(fault, true);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Faults))]
    public async Task Each_request_of_a_results_two_lookups_goes_out_once_and_a_document_request_unanswered_on_a_kept_connection_twice(string fault, bool keepAlive)
    {
        await using var scan = await ScanScene.StartAsync();
        using var service = new FaultServer(keepAlive: keepAlive);
        service.Serve(DownloadJSON.TargetPath, "ok"u8.ToArray());
        switch (fault)
        {
            case "every connection dropped before its request is read": service.DropConnectionsUnread = true; break;
            case "document dropped after it is read": service.Serve(DownloadJSON.DocumentPath, new byte[100], Fault.DropAfterRequest); break;
            case "document reset after it is read": service.Serve(DownloadJSON.DocumentPath, new byte[100], Fault.ResetAfterRequest); break;
            default: service.Serve(DownloadJSON.DocumentPath, new byte[4000], Fault.CloseMidBody, sentFirst: 1000); break;
        }
        ContentServiceAddress.Set(scan.T.Runtime, service.BaseAddress);
        File.WriteAllText(scan.T.Data("JsonData"), "antes");
        scan.TapToScan();

        scan.Recognise("Café Olé", "c-61", "m");
        scan.RunUntilIdle();
        // Time for a request sent again to arrive, had one been sent.
        scan.RunFor(0.3);

        var info = scan.T.Info;
        if (fault.StartsWith("every", StringComparison.Ordinal))
        {
            Assert.Equal(2, service.Connections);
            Assert.Equal(0, service.TotalRequests);
            Assert.DoesNotContain("Form upload complete!", info);
        }
        else
        {
            Assert.Equal(2, service.RequestsFor(DownloadJSON.TargetPath));
            var documentRequests = service.RequestsFor(DownloadJSON.DocumentPath);
            if (keepAlive && fault != "document cut mid-answer")
                // Each lookup's request went out on a kept connection, and a second time on a new one; the second of the
                // first may take the other lookup's kept connection, leaving the other lookup a new one, tried once.
                Assert.InRange(documentRequests, 3, 4);
            else
                Assert.Equal(2, documentRequests);
            Assert.Equal(2, info.Count(l => l == "Form upload complete!"));
            Assert.Equal(2, info.Count(l => l.StartsWith("Error While Sending: ", StringComparison.Ordinal)));
        }
        Assert.DoesNotContain(info, l => l.StartsWith("Received: ", StringComparison.Ordinal));
        Assert.Equal("antes", File.ReadAllText(scan.T.Data("JsonData")));
        Assert.Empty(scan.T.Errors);
    }
}
