using System.Text;

// The reference for bench/Server.Load: the least an ASP.NET Core app can do with the service's two routes, built the
// same way as feria-server (an empty builder, Kestrel, routing): the form is read, the document is a fixed 1 KB body.
// Usage: Feria.Server.Reference URL
var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions { ApplicationName = "feria-server-reference" });
builder.WebHost.UseKestrel(kestrel => kestrel.AddServerHeader = false);
builder.WebHost.UseUrls(args.Length > 0 ? args[0] : "http://127.0.0.1:8090");
builder.Services.AddRoutingCore();
var app = builder.Build();
app.UseRouting();

var document = Encoding.UTF8.GetBytes("{\"data\":{\"idTarget\":\"" + new string('x', 32) + "\",\"filler\":\"" + new string('a', 1024 - 52) + "\"}}");
app.MapPost("/envio.php", async (HttpRequest request) =>
{
    var form = await request.ReadFormAsync();
    return form.ContainsKey("id") ? Results.Text("Objetivo registrado.") : Results.BadRequest();
});
app.MapGet("/kardex.php", () => Results.Bytes(document, "application/json; charset=utf-8"));
app.MapGet("/readyz", () => Results.Text("ready\n"));
app.Run();
