/*
 * Writes an outbox file by hand, three mark bytes followed by the UTF-8 JSON, and opens it
 * directly with `SessionOutbox`. Both keys must come back in file order. The log must not call the
 * file unreadable, and no `.unreadable` copy may appear.
 */
namespace Kestrin.Toolhouse.Tests;

/// <summary>An outbox saved by an editor that writes a UTF-8 byte-order mark still loads.</summary>
public sealed class SessionOutboxByteOrderMarkTests : IDisposable
{
    readonly SdkTestEnvironment _env = new();

    public void Dispose() => _env.Dispose();

    [Fact]
    public void An_outbox_starting_with_a_byte_order_mark_keeps_its_sessions()
    {
        var path = Path.Combine(_env.folder, SessionOutbox.FileName);
        var json = "{\"sessions\":[{\"key\":\"k1\",\"document\":\"{\\\"session\\\":{\\\"key\\\":\\\"k1\\\"}}\"},{\"key\":\"k2\",\"document\":\"{}\"}]}";
        File.WriteAllBytes(path, [0xEF, 0xBB, 0xBF, .. System.Text.Encoding.UTF8.GetBytes(json)]);

        var outbox = new SessionOutbox(path);

        Assert.Equal(["k1", "k2"], outbox.entries.Select(e => e.key));
        Assert.False(_env.log.Contains("is unreadable"));
        Assert.False(File.Exists(path + ".unreadable"));
    }
}
