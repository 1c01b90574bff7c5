using System.Net.Sockets;

namespace Trays.Service.Tests;

/// <summary>The service inside an app: on Linux its port listens at once and the service starts with the first connection.</summary>
public sealed class EmbeddedServiceTests : IDisposable
{
    readonly string _root = Directory.CreateTempSubdirectory("embedded-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    [SkippableFact]
    public async Task The_port_listens_at_once_and_the_first_connection_starts_the_service()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "elsewhere the service starts beside the window");
        var dir = Path.Combine(_root, "service");
        await using var service = EmbeddedService.Start(dir);

        Assert.True(service.Address.IsCompletedSuccessfully);
        Assert.Equal(service.BaseAddress, await service.Address);
        Assert.False(service.Running);
        Assert.False(Directory.Exists(dir)); // nothing of the service has run

        // A first start makes the store: on a machine busy writing to disk that can take a while.
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(90) };
        var reply = await http.PostAsync(new Uri(service.BaseAddress!, "tavrin/action"), new FormUrlEncodedContent([new("function", "list_country")]));
        Assert.True(reply.IsSuccessStatusCode);
        Assert.Contains("English", await reply.Content.ReadAsStringAsync());
        // The server answers the waiting connection while its start is still finishing.
        await EventuallyAsync(() => service.Running);
        Assert.True(File.Exists(Path.Combine(dir, "service.db")));
        // The server listens on the port from now on, past the first connection.
        Assert.NotNull(await http.GetAsync(service.BaseAddress));

        Assert.True(await service.StopAsync(EmbeddedService.StopTime));
        await AssertRefusedAsync(service.BaseAddress!);
    }

    [SkippableFact]
    public async Task Stopped_before_any_connection_it_never_starts_and_its_port_closes()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "elsewhere the service starts beside the window");
        var dir = Path.Combine(_root, "service");
        var service = EmbeddedService.Start(dir);

        Assert.True(await service.StopAsync(EmbeddedService.StopTime).WaitAsync(TimeSpan.FromSeconds(10)));

        Assert.False(service.Running);
        Assert.Null(service.Failure);
        Assert.False(Directory.Exists(dir));
        await AssertRefusedAsync(service.BaseAddress!);
    }

    [SkippableFact]
    public async Task A_service_that_cannot_start_fails_its_first_connection_at_once_and_says_why()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "elsewhere the service starts beside the window");
        var file = Path.Combine(_root, "a-file");
        await File.WriteAllTextAsync(file, "not a folder");
        await using var service = EmbeddedService.Start(Path.Combine(file, "service"));

        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(120) };
        var asked = DateTime.UtcNow;
        await Assert.ThrowsAnyAsync<HttpRequestException>(() => http.GetAsync(service.BaseAddress));

        // Refused, not left waiting in the port's queue until the client gives up.
        Assert.True(DateTime.UtcNow - asked < TimeSpan.FromSeconds(60));
        await EventuallyAsync(() => service.Failure != null);
        Assert.False(service.Running);
        await AssertRefusedAsync(service.BaseAddress!);
        Assert.True(await service.StopAsync(EmbeddedService.StopTime));
    }

    static async Task EventuallyAsync(Func<bool> condition)
    {
        var until = DateTime.UtcNow + TimeSpan.FromSeconds(60);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < until, "not within 60 s");
            await Task.Delay(10);
        }
    }

    static async Task AssertRefusedAsync(Uri address)
    {
        using var client = new TcpClient();
        var refused = await Assert.ThrowsAsync<SocketException>(() => client.ConnectAsync(address.Host, address.Port));
        Assert.Equal(SocketError.ConnectionRefused, refused.SocketErrorCode);
    }
}
