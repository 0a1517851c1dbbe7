// Each window test starts the game under the same virtual screen; one at a time keeps the
// software renderer's timing out of the picture and the screen's windows apart.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
