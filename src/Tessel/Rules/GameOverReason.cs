/*
 * Names why a game ended; RulesBot.PlayToEnd uses GRID_FILLED when no move is played.
 */
namespace Tessel.Rules;

public enum GameOverReason { GRID_FILLED = 0, TIME_OVER = 1, BOMB_BLAST = 2 }
