#define BLOOM_PASS 2
#include "post_camerabloom.glsl"
