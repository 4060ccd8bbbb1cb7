-- Authoring copy of the frame events the sample skills use.
return {
  Define = {
    DATA_INPUT_TYPE = { INT = 1, FLOAT = 2, STRING = 3 },
    USE_TYPE = { LOGIC = 1, SHOW = 2, ALL = 3 },
  },
  FrameEventData = {
    [321] = { USE_TYPE = 1, EditType1 = 2, EditType2 = 2 },
  },
}
