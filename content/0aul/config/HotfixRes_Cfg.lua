-- The launcher's background rows: pictures, 2D skeletons (with their positions), music and a looping video.
return {
  TabData = {
    [100] = { Bg = { 2706 }, Skeleton = { 2707 }, SkeletonPos = { { 330, -60, 0 } }, VideoId = 1 },
  },
}
