/*
 * Sets up and serves the operator console: its services, its routes, the helpers its handlers
 * share, and signing in and out. AddServices registers what Map and the handlers need, and Map
 * adds no route unless the console is enabled. Every mapped request passes the header filter, API
 * requests then pass the antiforgery check, and the operator routes also demand a session. A
 * client first calls Session for the antiforgery token, because even signing in is a POST that
 * must carry it.
 */
using System.Reflection;
using System.Security.Claims;
using System.Text;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Antiforgery;
using Microsoft.AspNetCore.Authentication;
using Microsoft.AspNetCore.Authentication.Cookies;
using Microsoft.AspNetCore.Authorization;
using Microsoft.Extensions.Options;
using Pegfall.Server.Configuration;
using Pegfall.Server.Game;
using Pegfall.Server.Infrastructure;
using Pegfall.Server.Protocol;
using Pegfall.Server.Settings;
using Pegfall.Server.Storage;

namespace Pegfall.Server.Admin;

/// <summary>
/// The operator console under <c>/admin/</c>: a page with its script and style, and a JSON interface under
/// <c>/admin/api/</c>. It is mapped only when <c>Pegfall:Admin:PasswordHash</c> is set. A session is a cookie of the
/// platform's cookie authentication (HttpOnly, SameSite=Strict, ending after <c>SessionMinutes</c>); every request that
/// changes something carries an antiforgery token, and every operator action goes into the audit table.
/// </summary>
public sealed partial class AdminConsole(GameContext ctx, IAntiforgery antiforgery, SignInGuard guard, ILogger<AdminConsole> log)
{
    public const string Prefix = "/admin";
    /// <summary>
    /// This one name ties together the cookie options, the Operator policy and the calls that sign
    /// in, sign out and authenticate.
    /// </summary>
    public const string Scheme = "PegfallAdmin";
    public const string CsrfHeader = "X-Pegfall-Csrf";
    public const string SessionCookie = "pegfall_admin";
    public const string CsrfCookie = "pegfall_admin_csrf";

    /// <summary>
    /// Scripts and styles load from the console's own origin alone, so inline script or style in
    /// the page would not run. A new outside source, frame or form target needs a change here
    /// first.
    /// </summary>
    private const string ContentSecurity =
        "default-src 'none'; script-src 'self'; style-src 'self'; img-src 'self' data:; connect-src 'self'; form-action 'self'; frame-ancestors 'none'; base-uri 'none'";

    /// <summary>The console's services: cookie authentication, antiforgery, the sign-in pace.</summary>
    public static void AddServices(IServiceCollection services)
    {
        // One instance serves all requests, because an attempt reported in one request has to
        // count when the next one asks for admission.
        services.AddSingleton<SignInGuard>();
        services.AddSingleton<AdminConsole>();
        services.AddAuthorization();
        services.AddAuthentication(o =>
            {
                // Game requests carry no session: nothing is authenticated by default.
                o.DefaultScheme = null;
            })
            .AddCookie(Scheme);
        // The options are configured through the container because the session length and the
        // clock come from registered services.
        services.AddOptions<CookieAuthenticationOptions>(Scheme).Configure<IOptions<PegfallSettings>, TimeProvider>((o, settings, clock) =>
        {
            o.Cookie.Name = SessionCookie;
            // The browser sends the cookie only for paths under the prefix, so requests elsewhere
            // on the host do not carry it.
            o.Cookie.Path = Prefix;
            o.Cookie.HttpOnly = true;
            o.Cookie.SameSite = SameSiteMode.Strict;
            // The cookie is marked Secure when the request that sets it came over HTTPS as the
            // server sees it.
            o.Cookie.SecurePolicy = CookieSecurePolicy.SameAsRequest;
            o.ExpireTimeSpan = TimeSpan.FromMinutes(settings.Value.Admin.SessionMinutes);
            // Activity does not extend a session: with SessionMinutes at 60, a sign-in at 09:00
            // ends at 10:00 even while the console is in use.
            o.SlidingExpiration = false;
            o.TimeProvider = clock;
            // An interface answers 401/403 instead of redirecting to a sign-in page.
            o.Events.OnRedirectToLogin = c =>
            {
                c.Response.StatusCode = StatusCodes.Status401Unauthorized;
                return Task.CompletedTask;
            };
            o.Events.OnRedirectToAccessDenied = c =>
            {
                c.Response.StatusCode = StatusCodes.Status403Forbidden;
                return Task.CompletedTask;
            };
        });
        services.AddAntiforgery(o =>
        {
            // The check needs two halves: the cookie set below, which script cannot read, and the
            // request token, which Session returns and the client sends in this header.
            o.HeaderName = CsrfHeader;
            o.Cookie.Name = CsrfCookie;
            o.Cookie.Path = Prefix;
            o.Cookie.HttpOnly = true;
            o.Cookie.SameSite = SameSiteMode.Strict;
            o.Cookie.SecurePolicy = CookieSecurePolicy.SameAsRequest;
        });
    }

    /// <summary>
    /// Naming the scheme makes authorization read the console's cookie, whatever the default scheme
    /// is.
    /// </summary>
    private static readonly AuthorizationPolicy Operator = new AuthorizationPolicyBuilder(Scheme).RequireAuthenticatedUser().Build();

    public void Map(IEndpointRouteBuilder app)
    {
        if (!ctx.Settings.Admin.Enabled) return;
        var root = app.MapGroup(Prefix);
        // As the filter of the outer group it runs before CheckCsrf, so a refusal by that filter
        // carries these headers too.
        root.AddEndpointFilter(SecurityHeaders);
        root.MapGet("/", () => Asset("index.html", "text/html; charset=utf-8"));
        root.MapGet("/admin.js", () => Asset("admin.js", "text/javascript; charset=utf-8"));
        root.MapGet("/admin.css", () => Asset("admin.css", "text/css; charset=utf-8"));

        var api = root.MapGroup("/api");
        // Applies to the whole API, signing in and out included.
        api.AddEndpointFilter(CheckCsrf);
        // Handlers of the context alone are cast so they stay route handlers (their result is written), not bare request delegates.
        api.MapGet("/session", (Func<HttpContext, Task<IResult>>)Session);
        api.MapPost("/signin", (Func<HttpContext, Task<IResult>>)SignIn);
        api.MapPost("/signout", (Func<HttpContext, Task<IResult>>)SignOut);

        // The empty prefix adds the policy without changing the paths. The three routes above stay
        // outside because they must answer without a session.
        var op = api.MapGroup("").RequireAuthorization(Operator);
        op.MapGet("/redemptions", ListRedemptions);
        // A POST although it returns data: it writes an audit entry, and CheckCsrf lets GET
        // requests through unchecked.
        op.MapPost("/redemptions/{id:long}/reveal", Reveal);
        op.MapPost("/redemptions/{id:long}/pay", Pay);
        op.MapPost("/redemptions/{id:long}/refuse", Refuse);
        op.MapGet("/players", FindPlayers);
        op.MapGet("/players/{uid}", PlayerDetail);
        // The lambdas fix the flag in code; mapping SetBlocked directly would make it a request
        // parameter.
        op.MapPost("/players/{uid}/block", (HttpContext h, string uid) => SetBlocked(h, uid, true));
        op.MapPost("/players/{uid}/unblock", (HttpContext h, string uid) => SetBlocked(h, uid, false));
        op.MapGet("/economy", Economy);
        op.MapGet("/config/{kind}", GetConfig);
        op.MapPost("/config/{kind}", SaveConfig);
        op.MapPost("/config/{kind}/rollback/{id:long}", Rollback);
        op.MapGet("/audit", (Func<HttpContext, Task<IResult>>)Audit);
    }

    // ---- plumbing

    private static async ValueTask<object?> SecurityHeaders(EndpointFilterInvocationContext c, EndpointFilterDelegate next)
    {
        // The headers are set before the handler runs, since they can no longer be changed once
        // the response has started.
        var h = c.HttpContext.Response.Headers;
        h.ContentSecurityPolicy = ContentSecurity;
        h.XContentTypeOptions = "nosniff";
        h.XFrameOptions = "DENY";
        h["Referrer-Policy"] = "no-referrer";
        h.CacheControl = "no-store";
        return await next(c);
    }

    private async ValueTask<object?> CheckCsrf(EndpointFilterInvocationContext c, EndpointFilterDelegate next)
    {
        var http = c.HttpContext;
        // GET and HEAD pass without a token, so a route that changes something must not be mapped
        // as either.
        if (!HttpMethods.IsGet(http.Request.Method) && !HttpMethods.IsHead(http.Request.Method))
        {
            try
            {
                await antiforgery.ValidateRequestAsync(http);
            }
            catch (AntiforgeryValidationException)
            {
                // Returning here without calling next keeps the handler from running.
                return Error(StatusCodes.Status403Forbidden, "The request did not come from the console. Reload the page.");
            }
        }
        return await next(c);
    }

    private static IResult Asset(string name, string contentType)
    {
        // The page, script and style are embedded resources, found by this exact prefix and name.
        // A missing one shows up when it is requested, not at startup.
        using var stream = Assembly.GetExecutingAssembly().GetManifestResourceStream("Pegfall.Server.Admin.Assets." + name)
            ?? throw new InvalidOperationException("Missing console asset " + name);
        using var reader = new StreamReader(stream, Encoding.UTF8);
        return Results.Text(reader.ReadToEnd(), contentType);
    }

    /// <summary>
    /// The node is written out here, so that every console answer uses the same serializer options
    /// as Answer.
    /// </summary>
    private static IResult Json(JsonNode node, int status = StatusCodes.Status200OK) =>
        Results.Text(node.ToJsonString(Answer.SerializerOptions), "application/json; charset=utf-8", Encoding.UTF8, status);

    private static IResult Error(int status, string message) => Json(new JsonObject { ["error"] = message }, status);

    /// <summary>
    /// An empty body counts as an empty object, so a POST without fields is valid. Null means the
    /// text could not be read as an object, and callers answer that with 400.
    /// </summary>
    private static async Task<JsonObject?> BodyAsync(HttpContext http)
    {
        var body = await BodyReader.ReadAsync(http, http.RequestAborted);
        return body.Length == 0 ? new JsonObject() : StrictJson.ParseObject(body, BodyReader.HardLimit);
    }

    private static string Address(HttpContext http) => http.Connection.RemoteIpAddress?.ToString() ?? "?";

    /// <summary>
    /// Takes the operator from http.User, which fits handlers behind the Operator policy. Signing
    /// in and out build their entries themselves, because the name comes from elsewhere there.
    /// </summary>
    private AuditEntry Entry(HttpContext http, string action, string target, string detail) =>
        new(0, ctx.Now, http.User.Identity?.Name ?? "-", Address(http), action, target, detail);

    /// <summary>
    /// Yields null or non-empty text, so callers need a single null check. The cut to max
    /// characters comes after trimming: with max 3, " abcd " gives "abc".
    /// </summary>
    private static string? Trimmed(JsonObject body, string name, int max)
    {
        var text = StrictJson.Text(body[name])?.Trim();
        return string.IsNullOrEmpty(text) ? null : text.Length > max ? text[..max] : text;
    }

    private static string Time(long unix) => GameContext.TimeText(unix);

    /// <summary>
    /// Passes null on, so a redemption that is not settled yet has a null "settledAt".
    /// </summary>
    private static string? Time(long? unix) => unix is { } t ? Time(t) : null;

    // ---- access

    private async Task<IResult> Session(HttpContext http)
    {
        // Sets the antiforgery cookie and returns the matching request token, so it has to run
        // before the response starts.
        var tokens = antiforgery.GetAndStoreTokens(http);
        // The route has no policy, so the session is looked up by hand. Having none is a normal
        // answer here, with "signedIn" false, not a 401.
        var auth = await http.AuthenticateAsync(Scheme);
        return Json(new JsonObject
        {
            ["signedIn"] = auth.Succeeded,
            ["name"] = auth.Succeeded ? auth.Principal!.Identity?.Name : null,
            ["csrf"] = tokens.RequestToken,
        });
    }

    private async Task<IResult> SignIn(HttpContext http)
    {
        var address = Address(http);
        // The pace is checked before the body is read, so an address that has to wait costs no
        // password check.
        var wait = guard.Admit(address, ctx.Settings.Admin.SignInsPerHourPerAddress);
        if (wait > TimeSpan.Zero)
        {
            // Rounded up, so that a client which waits as told is not early: 12.2 seconds become
            // 13.
            http.Response.Headers.RetryAfter = ((int)Math.Ceiling(wait.TotalSeconds)).ToString(System.Globalization.CultureInfo.InvariantCulture);
            return Error(StatusCodes.Status429TooManyRequests, $"Too many attempts. Try again in {(int)Math.Ceiling(wait.TotalSeconds)} s.");
        }
        var body = await BodyAsync(http);
        var name = body is null ? null : Trimmed(body, "name", 40);
        // Unlike the name, the password is not trimmed: spaces at its ends count.
        var password = body is null ? null : StrictJson.Text(body["password"]);
        // The name goes into the session, the audit table and the log, so control characters are
        // refused before any of them is written.
        if (name is null || name.Any(char.IsControl)) return Error(StatusCodes.Status400BadRequest, "Enter your name.");
        // The order matters: an empty password or one over 1024 characters is refused before the
        // hash check is run on it.
        if (string.IsNullOrEmpty(password) || password.Length > 1024 || !AdminPassword.Verify(password, ctx.Settings.Admin.PasswordHash))
        {
            // Reports the failure for this address and returns the wait that is sent as
            // Retry-After below.
            var next = guard.Failed(address);
            // The audit entry is the purpose of this write; the 0 merely gives the callback a
            // result.
            await ctx.Store.WriteAsync(s =>
            {
                s.InsertAudit(new AuditEntry(0, ctx.Now, name, address, "sign-in refused", "", "wrong password"));
                return 0;
            });
            log.LogWarning("Console sign-in refused for {Name} from {Address}", name, address);
            http.Response.Headers.RetryAfter = ((int)Math.Ceiling(next.TotalSeconds)).ToString(System.Globalization.CultureInfo.InvariantCulture);
            return Error(StatusCodes.Status401Unauthorized, "Wrong password.");
        }
        guard.Succeeded(address);
        // The name is the one the operator typed, and later audit entries carry it. Passing an
        // authentication type makes the identity count as authenticated, which the Operator policy
        // requires.
        var identity = new ClaimsIdentity([new Claim(ClaimTypes.Name, name)], Scheme);
        await http.SignInAsync(Scheme, new ClaimsPrincipal(identity));
        await ctx.Store.WriteAsync(s =>
        {
            s.InsertAudit(new AuditEntry(0, ctx.Now, name, address, "sign-in", "", ""));
            return 0;
        });
        return Json(new JsonObject { ["signedIn"] = true, ["name"] = name });
    }

    private async Task<IResult> SignOut(HttpContext http)
    {
        // Read before the cookie is removed, because the audit entry needs the name from it.
        // Without a valid session the answer is the same, but nothing is audited.
        var auth = await http.AuthenticateAsync(Scheme);
        await http.SignOutAsync(Scheme);
        if (auth.Succeeded)
        {
            var entry = new AuditEntry(0, ctx.Now, auth.Principal!.Identity?.Name ?? "-", Address(http), "sign-out", "", "");
            await ctx.Store.WriteAsync(s =>
            {
                s.InsertAudit(entry);
                return 0;
            });
        }
        return Json(new JsonObject { ["signedIn"] = false });
    }

    private async Task<IResult> Audit(HttpContext http)
    {
        // Asks for at most 500 entries and shows them in the order the store returns them.
        var rows = await ctx.Store.ReadAsync(s => s.GetAudit(500));
        var list = new JsonArray();
        foreach (var a in rows)
        {
            list.Add(new JsonObject
            {
                ["at"] = Time(a.At), ["who"] = a.Actor, ["address"] = a.Address, ["action"] = a.Action, ["target"] = a.Target, ["detail"] = a.Detail,
            });
        }
        return Json(new JsonObject { ["entries"] = list });
    }
}
