using Stacktown.Engine;
using Stacktown.Engine.UI;

namespace Stacktown.Game;

/// <summary>
/// A menu with one upgrade: while open it is bound to one building, shows its price, what the next level
/// brings and its level, and its button can be pressed exactly while the coins reach the price. The texts
/// are its card's; they are refreshed on opening and after each click.
/// </summary>
public class OneButtonMenu : Component
{
    public Button? upgradeButton;
    public Text? costText;
    public Text? descriptionText;
    public Text? levelText;

    /// <summary>The card's texts for the bound building.</summary>
    public ITexts? texts;

    private readonly UpgradeBinding binding = new();

    /// <summary>What a one-button card says of the building it is bound to.</summary>
    public interface ITexts
    {
        string Price(IUpgradable bound);

        string? Description(IUpgradable bound);

        bool SoldOut(IUpgradable bound);
    }

    /// <summary>The building the menu is bound to, none while closed.</summary>
    public IUpgradable? Bound { get; private set; }

    public void Init(IUpgradable target)
    {
        ResetState();
        Bound = target;
        binding.Bind(upgradeButton, target.Upgrade, UpdateText);
        UpdateText();
    }

    public void UpdateText()
    {
        if (Bound == null || texts == null)
        {
            return;
        }

        if (costText != null)
        {
            costText.Content = texts.Price(Bound);
        }

        if (descriptionText != null && texts.Description(Bound) is { } description)
        {
            descriptionText.Content = description;
        }

        if (levelText != null)
        {
            levelText.Content = UpgradeTexts.Level(Bound.CurrentLevel);
        }
    }

    public void ResetState()
    {
        binding.Unbind();
        Bound = null;
    }

    protected override void Update()
    {
        if (Bound == null)
        {
            return;
        }

        if (texts != null && texts.SoldOut(Bound))
        {
            binding.Disable();
            return;
        }

        binding.EnableWhileAffordable(Bound.GetCurrentCost);
    }
}
