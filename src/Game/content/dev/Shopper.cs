using System.Globalization;
using Bladeholm.Engine;
using Bladeholm.Engine.UI;

namespace Bladeholm.Game.Content.Dev;

/// <summary>
/// The autoplay player's visit to the equipment screen, read off what it shows: for swords, shields and
/// armours in turn it opens the tab, browses to the last item, and walks back until it finds one it owns
/// (that one is then worn) or one whose price the coins on screen cover (it buys that). Then it is done.
/// </summary>
internal sealed class Shopper
{
    private static readonly (string Tab, string Kind)[] Categories = [("Swords", "Sword"), ("Shields", "Shield"), ("Armours", "Armour")];

    private readonly EngineRuntime _runtime;
    private int _category;
    private bool _tabOpen;
    private bool _atEnd;

    public Shopper(EngineRuntime runtime) => _runtime = runtime;

    /// <summary>Items bought on this visit, by their buttons' labels.</summary>
    public List<string> Bought { get; } = new();

    public bool Done => _category >= Categories.Length;

    /// <summary>The button to press next, or null once every category was seen to.</summary>
    public Selectable? Aim(List<Selectable> buttons, Func<Selectable, string> label)
    {
        if (_category == 0 && !_tabOpen && Coins() == 0)
        {
            // Nothing to spend: no need to look.
            _category = Categories.Length;
        }

        while (!Done)
        {
            var (tab, kind) = Categories[_category];
            if (!_tabOpen)
            {
                return buttons.Find(b => label(b) == tab);
            }

            var (at, of) = Card(kind);
            if (!_atEnd && at < of)
            {
                return buttons.Find(b => label(b).StartsWith("Next ", StringComparison.Ordinal));
            }

            _atEnd = true;
            var buy = buttons.Find(b => label(b).StartsWith("Buy for ", StringComparison.Ordinal));
            if (buy == null)
            {
                // Owned: browsing onto it put it on.
                Next();
                continue;
            }

            var price = int.Parse(label(buy).Split(' ')[2], CultureInfo.InvariantCulture);
            return price <= Coins() ? buy : buttons.Find(b => label(b).StartsWith("Previous ", StringComparison.Ordinal));
        }

        return null;
    }

    /// <summary>Told of each press it asked for.</summary>
    public void Pressed(string label)
    {
        if (Done)
        {
            return;
        }

        if (label == Categories[_category].Tab)
        {
            _tabOpen = true;
        }
        else if (label.StartsWith("Buy for ", StringComparison.Ordinal))
        {
            Bought.Add($"{Categories[_category].Kind} {Card(Categories[_category].Kind).At}");
        }
    }

    private void Next()
    {
        _category++;
        _tabOpen = false;
        _atEnd = false;
    }

    /// <summary>The shown card's "Sword 3 of 7".</summary>
    private (int At, int Of) Card(string kind)
    {
        foreach (var t in _runtime.FindObjectsOfType<Text>())
        {
            var w = t.Value.Split(' ');
            if (w.Length == 4 && w[0] == kind && w[2] == "of"
                && int.TryParse(w[1], NumberStyles.None, CultureInfo.InvariantCulture, out var at)
                && int.TryParse(w[3], NumberStyles.None, CultureInfo.InvariantCulture, out var of))
            {
                return (at, of);
            }
        }

        return (1, 1);
    }

    private int Coins()
    {
        var shown = _runtime.AllObjects(includeInactive: false).FirstOrDefault(o => o.Name == "Coins Value")?.GetComponent<Text>()?.Value;
        return int.TryParse(shown, NumberStyles.AllowThousands, CultureInfo.InvariantCulture, out var n) ? n : 0;
    }
}
