-- The statistics a player's table keeps between visits, per account and rule set: the deals and the balance
-- of each box (and their sum), added up from the session summaries as they are stored. A reset of the rule
-- set's statistics sets them back to 0 and keeps its moment; the summaries themselves stay. The statistics
-- of the summaries stored before this script are added up here once.
CREATE TABLE progress_statistics (
    user_id  bigint           NOT NULL REFERENCES users(id) ON DELETE CASCADE,
    rule_set text             NOT NULL,
    sessions bigint           NOT NULL,
    deals    bigint           NOT NULL,
    result   double precision NOT NULL,
    box1     double precision NOT NULL,
    box2     double precision NOT NULL,
    reset_at bigint,
    PRIMARY KEY (user_id, rule_set)
);
INSERT INTO progress_statistics (user_id, rule_set, sessions, deals, result, box1, box2, reset_at)
SELECT user_id, body::jsonb ->> 'ruleSet', COUNT(*),
       SUM((body::jsonb ->> 'deals')::bigint),
       SUM((body::jsonb ->> 'result')::double precision),
       SUM(COALESCE((body::jsonb -> 'resultPerBox' ->> 0)::double precision, 0)),
       SUM(COALESCE((body::jsonb -> 'resultPerBox' ->> 1)::double precision, 0)),
       NULL
FROM progress_summaries
GROUP BY user_id, body::jsonb ->> 'ruleSet';
