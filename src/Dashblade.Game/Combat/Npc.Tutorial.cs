using Dashblade.Core;
using Dashblade.Data;
using Dashblade.Engine;

namespace Dashblade.Combat;

// The first-play tutorials: prompts that freeze time and point at the side to tap, the
// answers to them, and the progress a kill saves.
public partial class Npc
{
    static bool TutorialPromptsLeft => !SetupManager.tutorial3Played || !SetupManager.tutorial2Played;

    void ShowTap(bool right)
    {
        if (manager.tapRight.IsAlive()) manager.tapRight.SetActive(right);
        if (manager.tapLeft.IsAlive()) manager.tapLeft.SetActive(!right);
    }

    void HideTaps()
    {
        if (manager.tapRight.IsAlive()) manager.tapRight.SetActive(false);
        if (manager.tapLeft.IsAlive()) manager.tapLeft.SetActive(false);
    }

    void TutorialClick(CharacterController? player)
    {
        // Only a waiting prompt takes the tap, and not while the settings menu is over it.
        if (!manager.tutorialsOn || !TutorialPromptsLeft || !manager.tutorialPromptWaiting || Time.timeScale != 0 || state == States.Dead || player is null) return;
        if (SurvivalManager.instance is { settingsPop: { isOpen: true } }) return;
        if (!TutorialPress(out var x)) return;
        var halfWidth = Screen.width / 2;
        if (state != States.Triggered)
        {
            if (x > halfWidth && side == 1) Answer(player, 1);
            else if (manager.GetFrontNpc(1) is null && x < halfWidth && side == -1) Answer(player, -1);
            return;
        }
        if (isBlinker && x < halfWidth) Answer(player, -1);
        else if (isBrute && x > halfWidth) Answer(player, 1);
    }

    /// <summary>
    /// A press of the primary pointer this frame, at its x. The side keys count as a press on
    /// their half, so a keyboard player can answer a tutorial prompt too.
    /// </summary>
    static bool TutorialPress(out float x)
    {
        if (Input.GetMouseButtonDown(0))
        {
            var p = Input.mousePosition;
            x = p.X;
            // The settings corner opens the menu; it does not answer the prompt behind it.
            return !(p.X > Screen.width / 1.3 && p.Y > Screen.height / 1.3);
        }
        if (KeyBindings.Down(BoundAction.Right))
        {
            x = Screen.width * 0.75f;
            return true;
        }
        if (KeyBindings.Down(BoundAction.Left))
        {
            x = Screen.width * 0.25f;
            return true;
        }
        x = 0;
        return false;
    }

    void Answer(CharacterController player, int s)
    {
        Time.timeScale = 1;
        manager.tutorialPromptWaiting = false;
        player.moveQueue.Enqueue(s);
        HideTaps();
    }

    /// <summary>Tutorial prompt for a triggered enemy: point at the side to tap, and freeze time.</summary>
    public void StopTime()
    {
        if (manager is null) return;
        var left = side == -1 || (isBlinker && state == States.Triggered);
        ShowTap(!left);
        Time.timeScale = 0;
        manager.tutorialPromptWaiting = true;
    }

    void SaveTutorialProgress()
    {
        // The day's run and practice leave the tutorials as they stand.
        if (!RunModes.current.isOrdinary) return;
        if (isBlinker)
        {
            if (!SetupManager.tutorial3Played)
            {
                SetupManager.tutorial3Played = true;
                Prefs.SetInt("tutorial3Played", 1);
            }
            else if (SetupManager.tutorial3ReplayState != 2)
            {
                SetupManager.tutorial3ReplayState = 2;
                Prefs.SetInt("tutorial3ReplayState", 2);
            }
        }
        else if (isBrute)
        {
            if (!SetupManager.tutorial2Played)
            {
                SetupManager.tutorial2Played = true;
                Prefs.SetInt("tutorial2Played", 1);
            }
            else if (SetupManager.tutorial2ReplayState != 2)
            {
                SetupManager.tutorial2ReplayState = 2;
                Prefs.SetInt("tutorial2ReplayState", 2);
            }
        }
        else if (side == -1 && !SetupManager.tutorial1Played)
        {
            SetupManager.tutorial1Played = true;
            Prefs.SetInt("tutorial1Played", 1);
        }
    }
}
