using System.Reflection;
using Pegfall.Framework;

namespace Pegfall.Game;

/// <summary>
/// What token drops and slot results ask of the activity client (<c>HtmlRequest</c>: the board's interstitials) and
/// the red packet (<c>RedPacketControl</c>: the key gift of a spin). Those singletons belong to other parts of the
/// game and are found once by name, so the board plays on (without those extras) in a build that lacks them.
/// </summary>
internal static class BoardLinks
{
    private static readonly Lazy<Link> InterAd = new(() => Link.Find("HtmlRequest", "ShowInterAd", typeof(int)));
    private static readonly Lazy<Link> DebrisInterAd = new(() => Link.Find("HtmlRequest", "ShowDebrisInterAd"));
    private static readonly Lazy<Link> KeyGift = new(() => Link.Find("RedPacketControl", "ShowKeyGiftDialog", typeof(Action)));

    /// <summary>Tests see what the board asked for here instead of the singletons.</summary>
    internal static Action<string, object?>? Observer { get; set; }

    /// <summary>The board's interstitial of a kind (1 direct claim, 2 after the claim dialog, 3 coin rain, 0 none).</summary>
    public static void ShowInterAd(int type)
    {
        Observer?.Invoke(nameof(ShowInterAd), type);
        InterAd.Value.Call(type);
    }

    /// <summary>The interstitial of a dropped collection chip.</summary>
    public static void ShowDebrisInterAd()
    {
        Observer?.Invoke(nameof(ShowDebrisInterAd), null);
        DebrisInterAd.Value.Call();
    }

    /// <summary>Asks whether a key gift goes with this spin; <paramref name="winEvent"/> runs when one is granted.</summary>
    public static bool ShowKeyGiftDialog(Action winEvent)
    {
        Observer?.Invoke(nameof(ShowKeyGiftDialog), winEvent);
        return KeyGift.Value.Call(winEvent) is true;
    }

    private sealed class Link
    {
        private readonly MethodInfo? _method;
        private readonly PropertyInfo? _instance;

        private Link(MethodInfo? method, PropertyInfo? instance)
        {
            _method = method;
            _instance = instance;
        }

        public static Link Find(string typeName, string method, params Type[] parameters)
        {
            var type = typeof(BoardLinks).Assembly.GetTypes().FirstOrDefault(t => t.Name == typeName && t.IsClass);
            var m = type?.GetMethod(method, BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static, parameters);
            var instance = type?.GetProperty("Instance", BindingFlags.Public | BindingFlags.Static | BindingFlags.FlattenHierarchy);
            if (m == null || (!m.IsStatic && instance == null))
            {
                Log.Info("{0}.{1} is not part of this build; the board goes on without it.", typeName, method);
                return new Link(null, null);
            }
            return new Link(m, m.IsStatic ? null : instance);
        }

        public object? Call(params object?[] args)
        {
            if (_method == null) return null;
            // The singleton is read at each call: it is created on first use and dropped when the game quits.
            var target = _instance?.GetValue(null);
            if (!_method.IsStatic && target == null) return null;
            return _method.Invoke(target, args);
        }
    }
}
