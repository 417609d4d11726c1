using BusGame.Platform;

namespace BusGame;

// First launch, the player's picture and name, and the coin display.
public sealed partial class UIManager
{
    /// <summary>The coin label shows the stored balance in plain decimal digits.</summary>
    public void UpdateCoinsText()
    {
        if (coinsText1 != null) coinsText1.Text = Decimal(BusGame.Prefs.Coins.Get(Prefs, Log));
    }

    public void ChooseCharacter(int index)
    {
        BusGame.Prefs.Character.Set(Prefs, index);
        characterSelection.SetActive(false);
        nameSelection.SetActive(true);
        Click();
    }

    public void EnterName()
    {
        // The field's own limit is the only one: the name is kept as typed, an empty one included.
        BusGame.Prefs.PlayerName.Set(Prefs, nameInputField?.Text ?? "");
        ShowPlayerInfo();
        Open(mainMenu);
        Play(firstLaunchMenu, MenuOff);
        CoinsPanel?.SetActive(true);
        BusGame.Prefs.FirstLaunch.Set(Prefs, 0);
        Click();
    }

    public void ChangePlayerInfo()
    {
        nameSelection.SetActive(false);
        characterSelection.SetActive(true);
        Open(firstLaunchMenu);
        Play(mainMenu, MenuOff);
        Click();
    }

    /// <summary>The stored picture and name on the main menu.</summary>
    private void ShowPlayerInfo()
    {
        if (characterImage != null) characterImage.Picture = CharacterPicture(BusGame.Prefs.Character.Get(Prefs));
        if (nameText != null) nameText.Text = BusGame.Prefs.PlayerName.Get(Prefs, Log);
    }

    private Picture? CharacterPicture(int index)
    {
        if (characters.Count == 0) return null;
        if (index >= 0 && index < characters.Count) return characters[index];
        Log.Line($"Stored Character {index} is not one of the {characters.Count} pictures; showing the first.");
        return characters[0];
    }
}
