/*
 * Selects which tool the ToolUseQueryScript dialog shows, charges for and grants.
 */
namespace Tessel.Session.Tools;

public enum ToolReason
{
    ROTATE_SHAPE = 0,
    CHANGE_SHAPE = 1,
}
