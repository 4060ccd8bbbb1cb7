-- The launcher's videos by id: the file "PV/<VideoName>.mp4" (installed or downloaded), else a stream from the
-- address roots below.
return {
  TableData = {
    [1] = { VideoName = "loop" },
    [2] = { VideoName = "intro" },
  },
  Define = {
    VIDEO_URL_TYPE = { FORMAL_URL = "", TEST_URL = "" },
  },
}
