/*
 * Names the reminder kinds that link a planned hour to its entry in the JSON texts, where they are
 * spelled by name.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;
using GrooveSquad.Engine.Core;
using GrooveSquad.Engine.Storage;
using GrooveSquad.Game.Platform;

namespace GrooveSquad.Game.Monetisation;

public enum NotiType
{
    NONE = 0,
    /// <summary>
    /// Planned for hour 12, which is noon.
    /// </summary>
    DAILY_12_AM = 1,
    DAILY_9_PM = 2,
    DAILY_RW_AVAILABLE_12 = 3,
    DAILY_RW_AVAILABLE_9 = 4,
    OFFLINE_3_DAY = 5,
    STAGE_REQUIRE_12 = 6,
    STAGE_REQUIRE_9 = 7,
    WEEKEND_11AM = 8,
    WEEKEND_15PM = 9,
    WEEKEND_19PM = 10,
    WEEKEND_22PM = 11,
}
