/*
 * Starts the operator service in-process on temporary folders and checks over HTTP which texts it
 * hands out. In the first class, xUnit builds a new instance for each test case, so each has its
 * own folders and service: the folders come first, then the service is started on them, and
 * teardown runs in reverse. Tests may therefore edit or delete content files without disturbing
 * one another. The second class leaves the content folder unset and checks the texts the service
 * falls back to.
 */
using Quillmoor.Operator.Tests.Fixtures;

namespace Quillmoor.Operator.Tests;

public sealed class TextHostTests : IAsyncLifetime, IDisposable
{
    private readonly OperatorFolders folders = new();
    private OperatorInstance service = null!;

    public async Task InitializeAsync() => service = await OperatorInstance.StartAsync(folders);

    public async Task DisposeAsync() => await service.StopAsync();

    // After DisposeAsync: the folders outlive the service that reads from them.
    public void Dispose() => folders.Dispose();

    /// <summary>
    /// One case per key of the fixture's text table, so a text added there is covered without a
    /// change here.
    /// </summary>
    public static TheoryData<string> TextPaths => new(OperatorFolders.Texts.Keys);

    [Theory]
    [MemberData(nameof(TextPaths))]
    public async Task Each_text_is_served_as_utf8_plain_text_byte_for_byte(string path)
    {
        using var response = await service.Client.GetAsync(path);

        Assert.Equal(200, (int)response.StatusCode);
        Assert.Equal("text/plain; charset=utf-8", response.Content.Headers.ContentType!.ToString());
        // The info text holds Cyrillic, Japanese, Arabic and Greek letters; the rules text several lines.
        Assert.Equal(System.Text.Encoding.UTF8.GetBytes(OperatorFolders.Texts[path]), await response.Content.ReadAsByteArrayAsync());
    }

    [Fact]
    public async Task An_edited_text_is_served_at_the_next_request()
    {
        // The service is already running when the file changes, so a copy read once at startup
        // would fail this test.
        folders.WriteContent("/quillmoor/supply.txt", "Supply: 2,000 QMX");

        Assert.Equal("Supply: 2,000 QMX", await service.Client.GetStringAsync("/quillmoor/supply.txt"));
    }

    [Theory]
    [InlineData("/quillmoor/../appsettings.json")]
    [InlineData("/quillmoor/%2e%2e/appsettings.json")]
    [InlineData("/quillmoor/%2E%2E/%2E%2E/%2E%2E/etc/passwd")]
    [InlineData("/quillmoor/..%2fappsettings.json")]
    [InlineData("/quillmoor/supply.txt/..")]
    [InlineData("/quillmoor/supply.txt/")]
    [InlineData("/QUILLMOOR/SUPPLY.TXT")]
    [InlineData("/quillmoor/secret.txt")]
    [InlineData("/quillmoor/")]
    [InlineData("/content/quillmoor/supply.txt")]
    [InlineData("/appsettings.json")]
    [InlineData("/")]
    public async Task Any_other_path_is_not_found(string target)
    {
        // The target goes through RawHttp because HttpClient's Uri would collapse dot segments
        // such as "/quillmoor/../" before sending, and the service would never see them.
        var (status, response) = await RawHttp.GetAsync(service.Port, target);

        Assert.Equal(404, status);
        Assert.DoesNotContain("secret", response);
        Assert.DoesNotContain("root:", response);
        // A valid path must still work after the odd request.
        Assert.Equal(OperatorFolders.Texts["/quillmoor/supply.txt"], await service.Client.GetStringAsync("/quillmoor/supply.txt"));
    }

    [Fact]
    public async Task A_text_missing_from_the_content_folder_is_not_found_and_the_others_still_served()
    {
        File.Delete(Path.Combine(folders.Content, "quillmoor", "terms", "terms.txt"));

        using var missing = await service.Client.GetAsync("/quillmoor/terms/terms.txt");
        using var present = await service.Client.GetAsync("/quillmoor/rules.txt");

        Assert.Equal(404, (int)missing.StatusCode);
        Assert.Equal(200, (int)present.StatusCode);
    }
}

public sealed class ShippedTextsTests
{
    [Theory]
    [InlineData("/quillmoor/supply.txt", 1)]
    [InlineData("/quillmoor/info.txt", 1)]
    [InlineData("/quillmoor/rules.txt", 3)]
    [InlineData("/quillmoor/privacy/privacy.txt", 3)]
    [InlineData("/quillmoor/terms/terms.txt", 3)]
    public async Task The_default_content_folder_serves_the_texts_shipped_with_the_service(string path, int minimumParagraphs)
    {
        using var folders = new OperatorFolders();
        var settings = OperatorInstance.Settings(folders);
        // Without this key the service uses its default content folder; the temporary folders
        // still back the other settings.
        settings.Remove("Operator:ContentFolder");
        await using var service = await OperatorInstance.StartAsync(settings);

        var text = await service.Client.GetStringAsync(path);

        // Paragraphs are separated by a blank line; "A\n\nB\n\n" counts as 2, since empty or
        // whitespace-only pieces are dropped.
        var paragraphs = text.Split("\n\n", StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Assert.True(paragraphs.Length >= minimumParagraphs, $"{path} has {paragraphs.Length} paragraph(s)");
        // A minimum of 1 also marks the single-line texts, where even a trailing line feed fails.
        if (minimumParagraphs == 1)
        {
            Assert.DoesNotContain('\n', text); // a one-line label or ticker
        }
    }
}
