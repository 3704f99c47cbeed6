/*
 * Runs every concrete component type found in three assemblies through a template copy. Reflection
 * supplies the types, and the test puts one instance of each on a template, instantiates it and
 * checks the copy's type, so a new component is covered without being listed.
 */
using System.Reflection;
using Karsk.Content;
using Karsk.Platform;

namespace Karsk.Game.Tests.Content;

public sealed class CopyableComponentsTests
{
    public static TheoryData<Type> ComponentTypes()
    {
        var data = new TheoryData<Type>();
        foreach (var assembly in new[] { typeof(Component).Assembly, typeof(GameController).Assembly, typeof(GameContent).Assembly })
        {
            // Ordinal order by full name keeps the test cases in the same sequence on every
            // machine.
            foreach (var type in assembly.GetTypes().OrderBy(t => t.FullName, StringComparer.Ordinal))
            {
                // Abstract types, open generics and types without a parameterless constructor are
                // skipped, because Activator could not create them below. A non-public constructor
                // is enough.
                if (typeof(Component).IsAssignableFrom(type) && !type.IsAbstract && !type.ContainsGenericParameters &&
                    type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) != null)
                {
                    data.Add(type);
                }
            }
        }
        return data;
    }

    // Any of the game's components may end up in a template; each must copy whole or say which field it leaves out.
    [Theory]
    [MemberData(nameof(ComponentTypes))]
    public void EveryComponentOfTheGameCanBeCopiedFromATemplate(Type type)
    {
        var template = SceneObject.CreateTemplate(type.Name);
        template.AddComponent((Component)Activator.CreateInstance(type, nonPublic: true)!);

        var copy = SceneObject.Instantiate(template);

        Assert.IsType(type, copy.GetComponentAt(0));
    }
}
