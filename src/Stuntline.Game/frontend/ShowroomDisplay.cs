using System.Globalization;
using Stuntline.Engine;
using Stuntline.Engine.UI;

namespace Stuntline.Game.Frontend;

/// <summary>The display steps both showrooms share: arrows, the shown model and figures, the balance label.</summary>
internal static class ShowroomDisplay
{
    /// <summary>Both arrows; the left one hidden at <paramref name="min"/>, the right one at <paramref name="max"/> (which wins for a list of one).</summary>
    public static void SetArrows(GameObject leftButton, GameObject rightButton, int number, int min, int max)
    {
        bool left = true, right = true;
        if (number == min) { left = false; right = true; }
        if (number == max) { right = false; left = true; }
        leftButton.SetActive(left);
        rightButton.SetActive(right);
    }

    /// <summary>The index one step on, wrapping at both ends.</summary>
    public static int Step(int index, int delta, int count)
    {
        index += delta;
        if (index < 0) return count - 1;
        if (index >= count) return 0;
        return index;
    }

    /// <summary>Hides every model and figures panel, then shows the figures and the model at <paramref name="index"/>.</summary>
    public static void ShowOnly(GameObject[] models, GameObject[] specs, int index)
    {
        for (int k = 0; k < models.Length; k++)
        {
            models[k]?.SetActive(false);
            if (k < specs.Length) specs[k]?.SetActive(false);
        }
        if (index < 0 || index >= models.Length) return;
        if (index < specs.Length) specs[index]?.SetActive(true);
        models[index]?.SetActive(true);
    }

    /// <summary>" $ " and the balance; the text is rebuilt only when the balance or the label changed, so a frame allocates nothing.</summary>
    public static void SetBalance(Text label, int balance, ref int shownBalance, ref string? shownText)
    {
        if (shownText is not null && balance == shownBalance && ReferenceEquals(label.text, shownText)) return;
        shownBalance = balance;
        shownText = " $ " + balance.ToString(CultureInfo.InvariantCulture);
        label.text = shownText;
    }
}
