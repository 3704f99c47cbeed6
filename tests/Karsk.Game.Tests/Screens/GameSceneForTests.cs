/*
 * Registers a builder for the play scene under the name of Scenes.Game, so that loading that name
 * creates the controllers on their own scene objects. The builder makes the input, player, enemy,
 * ground and score controllers first, then hands them to GameController through its fields, and
 * builds the HUD last.
 */
using Karsk.Content.Screens;
using Karsk.Platform;

namespace Karsk.Game.Tests.Screens;

/// <summary>The play scene's controllers with the real HUD, until the road and the tanks bring the whole scene.</summary>
public static class GameSceneForTests
{
    public static void Register(SceneLoader loader) => loader.Register(Scenes.Game.ToString(), _ =>
    {
        var input = new SceneObject("Input").AddComponent<InputController>();
        var player = new SceneObject("Player").AddComponent<PlayerController>();
        var enemy = new SceneObject("Enemy").AddComponent<EnemyController>();
        var ground = new SceneObject("Ground").AddComponent<GroundController>();
        var score = new SceneObject("ScoreController").AddComponent<ScoreController>();
        var game = new SceneObject("GameController").AddComponent<GameController>();
        // GameController gets its partners by plain assignment here; a controller added to the
        // scene without such a line stays unknown to it.
        game.m_InputController = input;
        game.m_PlayerController = player;
        game.m_EnemyController = enemy;
        game.m_GroundController = ground;
        game.m_ScoreController = score;
        HudLayout.Build();
    });
}
