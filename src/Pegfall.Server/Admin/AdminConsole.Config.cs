/*
 * Serves the organic and the paid prize configuration to the operator: reading one with its
 * history, saving an edit and going back to an earlier version. Each handler first turns the kind
 * from the route into a user type, and an unknown kind ends in 404. Both writing handlers meet in
 * Store, which checks the document and then writes the current configuration, its history row and
 * the audit entry in a single store call. The caller names the version its change started from,
 * and a mismatch ends in 409 with nothing written.
 */
using System.Text.Json.Nodes;
using Pegfall.Server.Configuration;
using Pegfall.Server.Protocol;
using Pegfall.Server.Storage;

namespace Pegfall.Server.Admin;

/// <summary>
/// The prize configurations: view, edit and roll back. A saved document becomes the next data version, so clients
/// see "upgradeData" at their next login and load it through the usual configuration update.
/// </summary>
public sealed partial class AdminConsole
{
    public const string MsgConfigChanged = "The configuration was changed meanwhile. Reload it and make the change again.";

    private static int? UserTypeOf(string kind) => kind switch
    {
        "organic" => ConfigCatalog.Organic,
        "paid" => ConfigCatalog.Paid,
        _ => null,
    };

    private async Task<IResult> GetConfig(HttpContext http, string kind)
    {
        if (UserTypeOf(kind) is not { } userType) return Error(StatusCodes.Status404NotFound, "No such configuration.");
        // Both reads share one store call, because the "current" flags below compare the history
        // with the document read here.
        var (stored, versions) = await ctx.Store.ReadAsync(s => (s.GetConfig(userType), s.GetConfigVersions(userType, 100)));
        if (stored is null) return Error(StatusCodes.Status404NotFound, "No such configuration.");
        var parsed = GameConfig.Parse(userType, stored.Document);
        var weights = new JsonObject();
        // The weights are computed from the parsed document together with the raffle settings, so
        // they can differ from what the raw document says.
        foreach (var (id, w) in ConfigRules.EffectiveWeights(parsed, ctx.Settings.Raffle)) weights[id] = w;
        return Json(new JsonObject
        {
            ["kind"] = kind,
            ["dataVersion"] = stored.DataVersion,
            ["document"] = JsonNode.Parse(stored.Document),
            ["weights"] = weights,
            ["versions"] = new JsonArray(versions.Select(v => (JsonNode)new JsonObject
            {
                // The rollback route takes this id, not the version text.
                ["id"] = v.Id,
                ["dataVersion"] = v.DataVersion,
                ["time"] = Time(v.CreatedAt),
                ["by"] = v.CreatedBy,
                ["current"] = v.DataVersion == stored.DataVersion,
            }).ToArray()),
        });
    }

    private async Task<IResult> SaveConfig(HttpContext http, string kind)
    {
        if (UserTypeOf(kind) is not { } userType) return Error(StatusCodes.Status404NotFound, "No such configuration.");
        var body = await BodyAsync(http);
        if (body?["document"] is not JsonObject document || StrictJson.Text(body["baseVersion"]) is not { } baseVersion)
            return Error(StatusCodes.Status400BadRequest, "The request needs the document and the version it was made from.");
        // Store writes "dataVersion" into the document it is given, so it gets a copy detached
        // from the request body.
        return await Store(http, userType, (JsonObject)document.DeepClone(), baseVersion, "edit", "");
    }

    private async Task<IResult> Rollback(HttpContext http, string kind, long id)
    {
        if (UserTypeOf(kind) is not { } userType) return Error(StatusCodes.Status404NotFound, "No such configuration.");
        var body = await BodyAsync(http);
        if (body is null || StrictJson.Text(body["baseVersion"]) is not { } baseVersion)
            return Error(StatusCodes.Status400BadRequest, "The request needs the version it was made from.");
        var version = await ctx.Store.ReadAsync(s => s.GetConfigVersion(id));
        // The id alone does not tell the kind, so a version that belongs to the other user type is
        // answered like a missing one.
        if (version is null || version.UserType != userType || JsonNode.Parse(version.Document) is not JsonObject document)
            return Error(StatusCodes.Status404NotFound, "No such version.");
        // The old document goes through Store like an edit: it must pass the present rules and
        // gets a new number instead of its old one back.
        return await Store(http, userType, document, baseVersion, "roll back", "to version " + version.DataVersion);
    }

    /// <summary>Checks the document, numbers it after every saved version and replaces the current one only if it is still <paramref name="baseVersion"/>.</summary>
    private async Task<IResult> Store(HttpContext http, int userType, JsonObject document, string baseVersion, string action, string detail)
    {
        // A document with problems stops here with 422 and the list of them, before anything is
        // written.
        var errors = ConfigRules.Check(userType, document, ctx.Settings.Raffle);
        if (errors.Count > 0)
            return Json(new JsonObject { ["error"] = "The configuration was not saved.", ["problems"] = new JsonArray(errors.Select(e => (JsonNode?)e).ToArray()) },
                StatusCodes.Status422UnprocessableEntity);
        var now = ctx.Now;
        var actor = http.User.Identity?.Name ?? "-";
        var kindName = userType == ConfigCatalog.Paid ? "paid" : "organic";
        var entry = Entry(http, action + " configuration", kindName, detail);
        var saved = await ctx.Store.WriteAsync(s =>
        {
            var current = s.GetConfig(userType);
            // The comparison is made inside the write, against the version current at that moment.
            // Returning null leads to the 409 below.
            if (current is null || current.DataVersion != baseVersion) return null;
            // The current version is appended so that it counts even when the history rows do not
            // include it.
            var next = ConfigRules.NextVersion(s.GetConfigVersions(userType, 1000).Select(v => v.DataVersion).Append(current.DataVersion));
            // The number has to be in the document before it is serialized, so that the stored
            // text and the version stored beside it agree.
            document["dataVersion"] = next;
            var text = ConfigRules.Serialize(document);
            // History and audit follow only a successful replacement, so a lost race leaves no
            // trace of a version that never became current.
            if (!s.TryReplaceConfig(new StoredConfig(userType, next, text), baseVersion, now)) return null;
            s.InsertConfigVersion(new ConfigVersion(0, userType, next, text, now, actor));
            // The new number is known only here. A rollback to A saved as B reads "to version A →
            // version B"; an edit has no detail, so Trim leaves "→ version B".
            s.InsertAudit(entry with { Detail = (detail + " → version " + next).Trim() });
            return next;
        });
        if (saved is null) return Error(StatusCodes.Status409Conflict, MsgConfigChanged);
        // This comes after the write, so that a reload triggered by it finds the new document.
        ctx.Configs.Invalidate();
        return Json(new JsonObject { ["dataVersion"] = saved });
    }
}
