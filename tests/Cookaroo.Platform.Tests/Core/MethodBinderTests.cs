/*
 * Checks how MethodBinder.Find picks a method from a type, a name and whether an argument is
 * passed. A table of lookups over small behaviour classes gives, for each question, the declaring
 * type and parameter count expected, or null where nothing may be found. The test asks the whole
 * table twice and compares each answer.
 */
using Xunit;

namespace Cookaroo.Platform.Tests.Core;

public sealed class MethodBinderTests
{
    private class Cook : Behaviour
    {
        public void Stir() { }
        /// <summary>
        /// Private on the base class: reflection on Baker does not list it, so Find has to reach it
        /// through Cook.
        /// </summary>
        private void Taste(int spoon) { }
    }

    private sealed class Baker : Cook
    {
        /// <summary>
        /// Same name as Cook.Stir() but with a parameter: "Stir" asked of Baker with an argument
        /// gives this one, without one the inherited method.
        /// </summary>
        public void Stir(int times) { }
        public void Knead() { }
    }

    private sealed class Oven : Behaviour
    {
        public void Knead(string how) { }
    }

    // Asked in this order on purpose: a cache keyed badly would answer a later question with an earlier answer.
    public static TheoryData<Type, string, bool, Type?, int> Lookups => new()
    {
        { typeof(Baker), "Stir", true, typeof(Baker), 1 },
        { typeof(Baker), "Stir", false, typeof(Cook), 0 },
        { typeof(Cook), "Stir", true, null, 0 },
        { typeof(Baker), "Taste", true, typeof(Cook), 1 },
        { typeof(Baker), "Knead", false, typeof(Baker), 0 },
        { typeof(Oven), "Knead", false, null, 0 },
        { typeof(Oven), "Knead", true, typeof(Oven), 1 },
        { typeof(Baker), "stir", false, null, 0 },
        { typeof(Baker), "Bake", false, null, 0 },
    };

    [Fact]
    public void Each_type_name_and_argument_kind_finds_its_own_method_asked_in_any_order()
    {
        // The second pass repeats questions already answered, misses included.
        foreach (var pass in new[] { 1, 2 })
        {
            foreach (var row in Lookups)
            {
                var (type, name, withArgument, declaring, parameters) =
                    ((Type)row[0], (string)row[1], (bool)row[2], (Type?)row[3], (int)row[4]);
                var found = MethodBinder.Find(type, name, withArgument);
                if (declaring is null)
                {
                    Assert.True(found is null, $"pass {pass}: {type.Name}.{name} with argument {withArgument}");
                    continue;
                }
                Assert.NotNull(found);
                Assert.Equal(name, found.Name);
                Assert.Equal(declaring, found.DeclaringType);
                Assert.Equal(parameters, found.GetParameters().Length);
            }
        }
    }

    [Fact]
    public void A_missing_name_or_type_finds_nothing()
    {
        Assert.Null(MethodBinder.Find(typeof(Baker), null!));
        Assert.Null(MethodBinder.Find(null!, "Stir"));
    }
}
