using Uwolnij.Engine;

namespace Uwolnij.Game;

/// <summary>On an animator state: picks one of <see cref="Count"/> variants into the integer parameter <see cref="Anim"/> when the state is entered.</summary>
public sealed class RandomAnimBehaviour : StateBehaviour
{
    public string Anim = "";
    public int Count;

    public override void OnStateEnter(Animator animator)
    {
        int value = 0;
        // While a freed character shows its card, it stays in the first variant.
        if (GameController.State != GameState.MonsterCatchToMap && Count > 1) value = Random.Shared.Next(0, Count);
        animator.SetInteger(Anim, value);
    }
}
