/*
 * Checks how the component registry resolves type names and which types it accepts. Two nested
 * namespaces each hold a class called Twin, so the simple name fits both while the full names
 * differ. Find reports failure by a null result and a message, whereas Add throws.
 */
namespace Sandwing.Platform.Tests.Scenes
{
    public class ComponentTypesTests
    {
        [Fact]
        public void A_simple_name_two_types_share_is_ambiguous_and_each_full_name_still_finds_its_own()
        {
            // Adding a second type with the same simple name is allowed; the clash shows up when
            // that name is looked up.
            var types = new ComponentTypes().Add(typeof(Left.Twin)).Add(typeof(Right.Twin));
            Assert.Null(types.Find("Twin", out var problem));
            Assert.Equal("component type \"Twin\" is ambiguous: use one of Sandwing.Platform.Tests.Scenes.Left.Twin, Sandwing.Platform.Tests.Scenes.Right.Twin", problem);
            Assert.Equal(typeof(Left.Twin), types.Find("Sandwing.Platform.Tests.Scenes.Left.Twin", out _));
            Assert.Equal(typeof(Right.Twin), types.Find("Sandwing.Platform.Tests.Scenes.Right.Twin", out _));
            // Another registry has neither.
            Assert.Null(new ComponentTypes().Find("Twin", out problem));
            Assert.Equal("unknown component type \"Twin\"", problem);
        }

        public static TheoryData<Type> NotCreatable => new()
        {
            typeof(Behaviour),            // abstract
            typeof(Transform),            // every object has one already
            typeof(Left.NeedsArgument),   // no parameterless constructor
            typeof(string),               // not a component
        };

        [Theory]
        [MemberData(nameof(NotCreatable))]
        public void Only_a_type_a_scene_file_could_create_is_taken(Type type)
        {
            var types = new ComponentTypes();
            // Refusal must come before registration, as the lookup that follows expects to find
            // nothing.
            Assert.Throws<ArgumentException>(() => types.Add(type));
            Assert.Null(types.Find(type.Name, out _));
        }
    }

    namespace Left
    {
        public sealed class Twin : Behaviour { }
        /// <summary>
        /// The primary constructor replaces the implicit parameterless one, which is why this type
        /// can't be created.
        /// </summary>
        public sealed class NeedsArgument(int n) : Behaviour { public int n = n; }
    }

    namespace Right
    {
        public sealed class Twin : Behaviour { }
    }
}
