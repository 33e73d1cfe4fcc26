using System.Reflection;
using Gritwheel.Engine;

namespace Gritwheel.Game.Data;

/// <summary>Keeps the text label on its object in the current language; refreshes when its id or the language changes.</summary>
public class languageSwitch : Behaviour
{
    public static _eLanguage s_Lan = _eLanguage.En;

    public uint _uGTIDS;
    private uint _lastId = uint.MaxValue;
    private _eLanguage _lastLan = _eLanguage.Non;

    private static readonly Dictionary<Type, PropertyInfo?> _textProps = new();

    /// <summary>Shows the text of <see cref="_uGTIDS"/> on the object's label, if it has one.</summary>
    public void Switch()
    {
        foreach (var c in gameObject.GetComponents<Component>())
        {
            var prop = TextProperty(c.GetType());
            if (prop == null) continue;
            prop.SetValue(c, GameText.Display(GameText.GetData(_uGTIDS)));
            return;
        }
    }

    /// <summary>A label is any component with a writable string "text" (the UI's text widget).</summary>
    private static PropertyInfo? TextProperty(Type t)
    {
        if (t == typeof(languageSwitch)) return null;
        if (_textProps.TryGetValue(t, out var p)) return p;
        p = t.GetProperty("text", BindingFlags.Public | BindingFlags.Instance);
        if (p != null && (p.PropertyType != typeof(string) || !p.CanWrite || p.GetIndexParameters().Length > 0)) p = null;
        _textProps[t] = p;
        return p;
    }

    protected override void Update()
    {
        if (_uGTIDS == _lastId && s_Lan == _lastLan) return;
        _lastId = _uGTIDS;
        _lastLan = s_Lan;
        Switch();
    }
}
