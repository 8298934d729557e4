using System.Text.Json.Nodes;

namespace Pegfall.Game.Tests.Dialogs;

/// <summary>The server's shipped configurations, edited for a test and handed to it as an operator's configuration folder.</summary>
internal static class ServerConfigs
{
    /// <summary>Server settings whose configurations (both user types) went through <paramref name="edit"/>.</summary>
    public static Dictionary<string, string?> Edited(Action<JsonObject> edit)
    {
        var dir = Path.Combine(Path.GetTempPath(), "pegfall-cfg-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        foreach (var name in new[] { "organic.json", "paid.json" })
        {
            using var stream = typeof(Server.ServerHost).Assembly.GetManifestResourceStream("Pegfall.Server.Configuration.Defaults." + name)!;
            var doc = JsonNode.Parse(new StreamReader(stream).ReadToEnd())!.AsObject();
            edit(doc);
            File.WriteAllText(Path.Combine(dir, name), doc.ToJsonString());
        }
        return new Dictionary<string, string?> { ["Pegfall:ConfigDir"] = dir };
    }

    public static JsonObject Init(JsonObject doc) => (doc["appCfgData"]?["initInfo"] ?? doc["initInfo"])!.AsObject();

    public static JsonArray Prizes(JsonObject doc) => (doc["appCfgData"]?["prizeCfgList"] ?? doc["prizeCfgList"])!.AsArray();

    /// <summary>Replaces every prize of <paramref name="gplayType"/> by <paramref name="prizes"/> (id, type, amount as configured).</summary>
    public static void ReplacePrizes(JsonObject doc, string gplayType, params (string Id, int Type, string Amount)[] prizes)
    {
        var list = Prizes(doc);
        foreach (var old in list.Where(p => p!["gplayType"]!.GetValue<string>() == gplayType).ToList()) list.Remove(old);
        foreach (var (id, type, amount) in prizes)
            list.Add(new JsonObject { ["id"] = id, ["amount"] = amount, ["type"] = type, ["describe"] = id, ["gplayType"] = gplayType, ["operateType"] = 0 });
    }

    public static Dictionary<string, string?> With(this Dictionary<string, string?> a, Dictionary<string, string?> b)
    {
        foreach (var (k, v) in b) a[k] = v;
        return a;
    }
}
