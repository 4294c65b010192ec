/*
 * Completes an achievement once: the flag is set in memory and in the store, then a translated
 * title and description go to the popup.
 */
using System.Globalization;
using Dashblade.Core;
using Dashblade.Engine;

namespace Dashblade.Data;

public partial class SetupManager
{
    public partial class Achievement
    {
        /// <summary>Marks the achievement completed, stores it and shows its popup; nothing when it is already complete.</summary>
        public void Complete()
        {
            // Callers repeat this call freely, as each soul save does, so a finished achievement
            // must neither store nor pop up again.
            if (achieved) return;
            achieved = true;
            Prefs.SetBool("achievement" + categoryIndex + "-" + index + "completed", true);

            var groupId = data.achievementCategories[categoryIndex].id;
            var title = Translator.TranslateText("achievement" + groupId + id + "Title");
            string description;
            // These two groups share one pattern per group, filled with the achievement's
            // threshold; the others have a text per achievement.
            if (categoryIndex is AchievementGroups.Score or AchievementGroups.Souls)
            {
                var pattern = Translator.TranslateText("achievement" + groupId + "Description");
                try
                {
                    description = string.Format(CultureInfo.InvariantCulture, pattern, amount);
                }
                catch (FormatException)
                {
                    Log.Warning($"Description pattern of achievement group '{groupId}' is not a valid format: {pattern}");
                    description = pattern;
                }
            }
            else description = Translator.TranslateText("achievement" + groupId + id + "Description");
            AchievementManager.Show(title, description);
        }
    }
}
