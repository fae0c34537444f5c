/*
 * Checks the automation server's click command from end to end: JSON lines go over a real TCP
 * connection to a live UI scene and the answers come back the same way. The test sends through Do,
 * which steps the host while it waits, because commands run between frames on the host that the
 * test itself drives. The presses list records which button really fired, so an answer can be
 * compared with its effect.
 */
using System.Diagnostics;
using System.Net.Sockets;
using System.Text;
using System.Text.Json.Nodes;
using Velmora.Engine.Automation;
using Velmora.Engine.UI;

namespace Velmora.Engine.Tests.UI;

public sealed class AutomationClickTests
{
    /// <summary>Sends one command and steps frames until its answer arrives (the commands run between frames).</summary>
    private static async Task<JsonObject> Do(UiTestScene ui, StreamWriter writer, StreamReader reader, string command)
    {
        // The read is started but not awaited yet: awaiting it here would stop the frames that
        // have to run before an answer can come.
        await writer.WriteLineAsync(command);
        var answer = reader.ReadLineAsync();
        var watch = Stopwatch.StartNew();
        while (!answer.IsCompleted)
        {
            // A lost answer fails the test after 20 seconds instead of stepping frames forever.
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(20), "no answer to " + command);
            ui.Host.Step();
        }
        return (JsonNode.Parse((await answer)!) as JsonObject)!;
    }

    [Fact]
    public async Task A_click_names_its_widget_by_path_lands_on_the_shown_one_and_is_refused_under_a_modal()
    {
        using var ui = new UiTestScene();
        var presses = new List<string>();
        foreach (var (panel, x, shown) in new[] { ("Profile", 100f, true), ("Shop", 600f, false) })
        {
            // Both buttons are called Save and differ only in their parent, and the one under Shop
            // starts hidden.
            var save = ui.Add<Button>("Save", new Node(panel, ui.Canvas, shown));
            save.Place(x, 100, 200, 100);
            save.AddListener(() => presses.Add(panel));
        }
        var modal = new Node("Modal", ui.Canvas, active: false);
        ui.Add<Image>("ModalDim", modal).RaycastTarget = true;
        ui.Host.Step();

        // Port 0 lets the system choose a free port, which the client then reads from server.Port.
        using var server = new AutomationServer(ui.Host, 0);
        using var client = new TcpClient();
        await client.ConnectAsync("127.0.0.1", server.Port);
        var stream = client.GetStream();
        using var reader = new StreamReader(stream, new UTF8Encoding(false));
        using var writer = new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true, NewLine = "\n" };

        Assert.Equal("no visible widget named Shop/Save", (await Do(ui, writer, reader, "{\"cmd\":\"click\",\"name\":\"Shop/Save\"}"))["error"]!.GetValue<string>());
        Assert.True((await Do(ui, writer, reader, "{\"cmd\":\"click\",\"name\":\"Profile/Save\"}"))["ok"]!.GetValue<bool>());
        // The bare name fits both buttons, but only Profile's is shown, so the second press is
        // Profile's again.
        Assert.True((await Do(ui, writer, reader, "{\"cmd\":\"click\",\"name\":\"Save\"}"))["ok"]!.GetValue<bool>());
        Assert.Equal(["Profile", "Profile"], presses);

        modal.SetActive(true);
        ui.Host.Step();
        Assert.Equal("Save is covered by Canvas/Modal/ModalDim", (await Do(ui, writer, reader, "{\"cmd\":\"click\",\"name\":\"Save\"}"))["error"]!.GetValue<string>());
        Assert.Equal(["Profile", "Profile"], presses);
    }
}
