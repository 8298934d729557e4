/*
 * Drives the operator console over real HTTP for the tests, keeping one browser's cookies and
 * current antiforgery token. SessionAsync fetches the token into Csrf, PostAsync sends it as a
 * header, and GetAsync and PostAsync both turn the answer into a Reply through ReplyOf. A test
 * signs in first with SignInAsync; the Ok variants then fail the test on any status but 200, while
 * the plain ones leave the status to the caller.
 */
using System.Net;
using System.Net.Http.Json;
using System.Text.Json.Nodes;
using Pegfall.Server.Admin;

namespace Pegfall.Server.Tests;

/// <summary>Speaks to the operator console's interface the way its page does: a session cookie and the antiforgery header.</summary>
public sealed class AdminClient : IDisposable
{
    public const string Password = "correct horse battery staple";

    /// <summary>Few iterations: the tests sign in often, and the count is part of the stored hash.</summary>
    public static readonly string PasswordHash = AdminPassword.Hash(Password, 1_000);

    /// <summary>
    /// Entries in more are applied last, so a test can override the hash as well as add settings;
    /// null adds nothing.
    /// </summary>
    public static Dictionary<string, string?> Settings(Dictionary<string, string?>? more = null)
    {
        var all = new Dictionary<string, string?> { ["Pegfall:Admin:PasswordHash"] = PasswordHash };
        foreach (var (k, v) in more ?? []) all[k] = v;
        return all;
    }

    public AdminClient(TestServer server)
    {
        Cookies = new CookieContainer();
        // Redirects are not followed, so a test sees the status the console itself answered.
        Http = new HttpClient(new HttpClientHandler { CookieContainer = Cookies, AllowAutoRedirect = false })
        {
            BaseAddress = new Uri(server.Server.BaseUrl),
        };
    }

    public CookieContainer Cookies { get; }
    public HttpClient Http { get; }
    public string Csrf { get; set; } = "";

    public sealed record Reply(HttpStatusCode Status, JsonObject? Body, HttpResponseMessage Response)
    {
        public string Error => Body?["error"]?.GetValue<string>() ?? "";
    }

    public async Task<JsonObject> SessionAsync()
    {
        var session = (await GetAsync("/admin/api/session")).Body!;
        Csrf = session["csrf"]!.GetValue<string>();
        return session;
    }

    public async Task<Reply> TrySignInAsync(string password, string name = "Ada")
    {
        // Sign-in is a POST and carries a token too, so one is fetched when none is held.
        // SessionAsync needs a JSON body; where the console answers 404, call PostAsync directly
        // instead.
        if (Csrf.Length == 0) await SessionAsync();
        return await PostAsync("/admin/api/signin", new JsonObject { ["name"] = name, ["password"] = password });
    }

    public async Task SignInAsync()
    {
        var reply = await TrySignInAsync(Password);
        Assert.True(reply.Status == HttpStatusCode.OK, $"sign-in answered {reply.Status} {reply.Error}");
        await SessionAsync(); // the token is bound to the signed-in operator
    }

    public async Task<Reply> GetAsync(string path)
    {
        var response = await Http.GetAsync(path);
        return await ReplyOf(response);
    }

    public async Task<Reply> PostAsync(string path, JsonObject? body = null, string? csrf = null)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, path) { Content = JsonContent.Create(body ?? new JsonObject()) };
        // A null csrf means the stored token, while an empty string sends no header at all.
        var token = csrf ?? Csrf;
        if (token.Length > 0) request.Headers.Add(AdminConsole.CsrfHeader, token);
        return await ReplyOf(await Http.SendAsync(request));
    }

    /// <summary>Answers 200 or fails the test with what the console said.</summary>
    public async Task<JsonObject> GetOkAsync(string path) => Ok(path, await GetAsync(path));

    public async Task<JsonObject> PostOkAsync(string path, JsonObject? body = null) => Ok(path, await PostAsync(path, body));

    private static JsonObject Ok(string path, Reply reply)
    {
        Assert.True(reply.Status == HttpStatusCode.OK, $"{path} answered {reply.Status} {reply.Error}");
        return reply.Body!;
    }

    private static async Task<Reply> ReplyOf(HttpResponseMessage response)
    {
        var text = await response.Content.ReadAsStringAsync();
        JsonObject? body = null;
        // Body stays null for a page, an empty answer or JSON that is not an object, so callers
        // can assert that nothing was returned.
        if (response.Content.Headers.ContentType?.MediaType == "application/json" && text.Length > 0) body = JsonNode.Parse(text) as JsonObject;
        return new Reply(response.StatusCode, body, response);
    }

    public void Dispose() => Http.Dispose();
}
