using Xunit;

// The game keeps class-wide state that the kit, ad and shell tests all reach: the gameplay record, the ad
// manager's statuses and the surviving app-open and presenter instances (the start scene places the real ad
// objects). Collections of different areas would run side by side and step on each other, so the tests of
// this assembly run one at a time; each area's collection still resets what it touches.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
